/*
 * Follows the window settings from JSON text to the running game. One test gives text straight to
 * WindowSettings.Parse; the others go through a file in the fixture's directory or through taps on
 * the settings panel. The panel tests compare up to three places after a change: the settings in
 * memory from SettingsStore, the file read back from disk, and what the game itself uses, such as
 * its key bindings, audio or comfort values. The order of taps matters, because each step starts
 * from the panel state and the settings the step before left behind.
 */
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Settings;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

/// <summary>The settings file and the settings panel of the main menu.</summary>
public sealed class SettingsTests : MenuFixture
{
    /// <summary>
    /// Bare members without braces, so a row can append its own. The first row shows that this pair
    /// alone is accepted, so a refused row is refused for what it adds.
    /// </summary>
    const string Size = "\"width\":600,\"height\":1000";

    /// <summary>
    /// The rows sit on the edges: volumes 0 and 100 pass while 101 and -1 fail, and text size 150
    /// passes while 99 and 151 fail. A single bad value refuses the whole text, even when width and
    /// height are good.
    /// </summary>
    [Theory]
    [InlineData("{" + Size + "}", true)] // an older file: everything else keeps its default
    [InlineData("{" + Size + ",\"musicVolume\":0,\"effectsVolume\":100,\"vsync\":false,\"frameCounter\":true,\"ghosts\":false}", true)]
    [InlineData("{" + Size + ",\"keys\":{\"Throttle\":[\"T\"]}}", true)]
    [InlineData("{" + Size + ",\"musicVolume\":101}", false)]
    [InlineData("{" + Size + ",\"effectsVolume\":-1}", false)]
    [InlineData("{" + Size + ",\"vsync\":\"yes\"}", false)]
    [InlineData("{" + Size + ",\"colourBlind\":true,\"textSize\":150,\"reduceMotion\":true}", true)]
    [InlineData("{" + Size + ",\"textSize\":99}", false)]
    [InlineData("{" + Size + ",\"textSize\":151}", false)]
    [InlineData("{" + Size + ",\"textSize\":1.5}", false)]
    [InlineData("{" + Size + ",\"colourBlind\":1}", false)]
    [InlineData("{" + Size + ",\"reduceMotion\":\"on\"}", false)]
    [InlineData("{" + Size + ",\"keys\":{\"Throttle\":[\"A\"],\"LaneLeft\":[\"A\"]}}", false)] // one key, two actions
    [InlineData("{" + Size + ",\"keys\":{\"Throttle\":[\"A\"]}}", true)]        // an unlisted action gives A up
    [InlineData("{" + Size + ",\"keys\":{\"Pause\":[\"B\"]}}", true)]          // a file from before DOZER took B
    [InlineData("{" + Size + ",\"keys\":{\"Pause\":[\"F11\"]}}", false)]        // kept by the window
    [InlineData("{" + Size + ",\"keys\":{\"Pause\":[]}}", false)]               // an action without a key
    [InlineData("{" + Size + ",\"keys\":{\"Pause\":[\"Banana\"]}}", false)]
    [InlineData("{" + Size + ",\"keys\":{\"Pause\":[\"65\"]}}", false)]         // numbers are no key names
    [InlineData("{" + Size + ",\"keys\":[1]}", false)]
    public void A_settings_file_is_read_whole_or_refused(string text, bool valid)
    {
        // A refusal comes back as null, not as an exception, so both outcomes go through the same
        // assertion.
        var s = WindowSettings.Parse(text);
        Assert.Equal(valid, s != null);
        if (s == null) return;
        // Compares by the settings' own equality, so a value that a row sets and ToJson drops
        // would show up here.
        Assert.Equal(s, WindowSettings.Parse(s.ToJson())); // and it survives its own writing
        Assert.Equal((600, 1000), (s.Width, s.Height));
    }

    [Fact]
    public void A_damaged_file_gives_the_defaults_and_a_warning_and_a_headless_game_reads_the_kept_keys()
    {
        Directory.CreateDirectory(Dir);
        // Only the volume has the wrong type, yet the defaults are expected for everything: no
        // part of a damaged file is used.
        File.WriteAllText(Path.Combine(Dir, WindowSettings.FileName), "{\"width\":540,\"height\":960,\"musicVolume\":\"loud\"}");
        Assert.Equal(WindowSettings.Default, SettingsStore.Of(Game));
        Assert.Contains(Game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(WindowSettings.FileName));

        File.WriteAllText(Path.Combine(Dir, WindowSettings.FileName), "{\"width\":540,\"height\":960,\"musicVolume\":40,\"keys\":{\"Drift\":[\"X\"]}}");
        // The first game has already answered from the damaged file, so the good one is read
        // through a new run.
        var next = NewRun();
        Assert.Equal([Key.X], SettingsStore.Of(next).Keys.KeysOf(GameAction.Drift));
        Assert.Equal([Key.X], Controls.For(next).Bindings.KeysOf(GameAction.Drift)); // what the game reads
        // The file holds whole percent and the mixer a fraction: 40 becomes 0.4.
        Assert.Equal(0.4f, next.Audio.MusicVolume, 3);
    }

    [Fact]
    public void Keys_are_rebound_by_pressing_the_new_key_and_a_taken_key_is_refused_with_its_owner()
    {
        Open(MainMenuScene.Name);
        Tap(SettingsPanelBuilder.OpenButtonName);
        // From here the panel waits for a key for Throttle, until a key is accepted or Escape ends
        // the wait.
        Tap("KeyThrottleButton");

        Press(Key.A);
        Assert.Contains("A IS TAKEN BY LEFT", TextOf("SettingsMessage"));
        // A refused key leaves all three of the action's keys in place.
        Assert.Equal([Key.Up, Key.W, Key.Space], Table().KeysOf(GameAction.Throttle));
        Press(Key.F11);
        Assert.Contains("KEPT BY THE WINDOW", TextOf("SettingsMessage"));

        Press(Key.T); // still waiting: the refused keys did not end the wait
        // The new key replaces the whole list of three; it is not added to it.
        Assert.Equal([Key.T], Table().KeysOf(GameAction.Throttle));
        Assert.Equal([Key.T], OnDisk().KeysOf(GameAction.Throttle)); // written at once
        Assert.Equal([Key.T], Controls.For(Game).Bindings.KeysOf(GameAction.Throttle)); // and followed at once
        Assert.Equal("T", Caption("KeyThrottleButton"));

        Tap("KeyPauseButton");
        Press(Key.Escape); // the back key keeps the old key and only ends the wait
        Assert.Equal([Key.P], Table().KeysOf(GameAction.Pause));
        Assert.True(Shown("DefaultKeysButton"));
        Press(Key.Escape); // then it closes the panel
        Assert.False(Shown("DefaultKeysButton"));
        Assert.False(Shown("ExitYesButton")); // and asks nothing more

        // The panel was closed by the second Escape, so it has to be opened again before its
        // buttons can be tapped.
        Tap(SettingsPanelBuilder.OpenButtonName);
        Tap("DefaultKeysButton");
        Assert.True(KeyRebinding.Same(KeyBindings.Default(), Table()));
        Assert.True(KeyRebinding.Same(KeyBindings.Default(), OnDisk()));
    }

    [Fact]
    public void The_volume_sliders_are_heard_at_once_and_the_sound_switch_still_silences_everything()
    {
        Open(MainMenuScene.Name);
        Tap(SettingsPanelBuilder.OpenButtonName);
        var music = Obj("MusicSlider").GetComponent<Image>()!.RectTransform.GetScreenRect();
        // A touch a quarter of the way along the slider's width asks for a volume of 0.25,
        // wherever the panel is laid out.
        Input.TouchDown(music.X + music.Width * 0.25f, music.Center.Y);
        Frames(2);
        Assert.Equal(0.25f, Game.Audio.MusicVolume, 2);
        Assert.Equal(1f, Game.Audio.EffectsVolume);
        var menuMusic = Obj(ObjectNames.MainMenuSound).GetComponent<AudioSource>()!;
        // What is heard is the source's own volume times the music volume, so the slider scales
        // the source without changing it.
        Assert.Equal(menuMusic.Volume * 0.25f, Game.Audio.EffectiveVolume(menuMusic), 2);
        Input.TouchUp();
        Frames(2);
        // The file is read only after the touch is released and two frames have run; the fraction
        // 0.25 is stored as 25.
        Assert.Equal(25, WindowSettings.Parse(File.ReadAllText(Path.Combine(Dir, WindowSettings.FileName)))!.MusicVolume);
        Assert.Equal("25 %", TextOf("MusicValue"));

        Tap("SettingsCloseButton");
        Tap("SoundButton"); // the menu's sound switch: off
        Assert.Equal(0f, Game.Audio.EffectiveVolume(menuMusic));
        // The switch silences the output but leaves the stored volume, so 25 is still there when
        // sound returns.
        Assert.Equal(25, SettingsStore.Of(Game).MusicVolume);
    }

    [Fact]
    public void The_comfort_switches_are_kept_and_followed_at_once_by_what_already_shows()
    {
        Open(MainMenuScene.Name);
        // The coin is made before any switch is tapped, so the colour check below covers an object
        // that already exists, not one built with the new palette.
        var coin = Game.Instantiate(Content.Pickups.Coin);
        Frame();
        var face = coin.Transform.GetChild(0).Find("Coin")!.GameObject.GetComponent<MeshRenderer>()!;
        var normal = face.Color;
        Tap(SettingsPanelBuilder.OpenButtonName);
        Assert.Equal(("COLOUR-BLIND: OFF", "LESS MOTION: OFF", "TEXT SIZE: 100 %"),
            (Caption("ColourBlindButton"), Caption("ReduceMotionButton"), Caption("TextSizeButton")));

        Tap("ColourBlindButton");
        Tap("ReduceMotionButton");
        Frame();
        Assert.NotEqual(normal, face.Color); // a coin already on the road takes the palette
        // Fetched once and asked again after the switch is turned off at the end, so it must
        // follow the current settings and not a copy from this moment.
        var comfort = Comfort.Of(Game);
        Assert.Equal((Comfort.MaxFieldOfView, 0f, false), (comfort.FieldOfView(110f), comfort.Shake(0.1f), comfort.SpeedLines()));
        Assert.Equal(0.5f * Comfort.FlashShare, comfort.Flash(0.5f), 4);

        // Each tap moves one step and the last wraps round: 100 to 125, 150, then 100.
        var sizes = new List<int>();
        for (int i = 0; i < 3; i++) { Tap("TextSizeButton"); sizes.Add(SettingsStore.Of(Game).TextSize); }
        Assert.Equal([125, 150, 100], sizes);
        // One more tap leaves 125, so the file check below meets a value other than the starting
        // 100.
        Tap("TextSizeButton");
        var disk = WindowSettings.Parse(File.ReadAllText(Path.Combine(Dir, WindowSettings.FileName)))!;
        Assert.Equal((true, true, 125), (disk.ColourBlind, disk.ReduceMotion, disk.TextSize));
        Assert.Equal("TEXT SIZE: 125 %", Caption("TextSizeButton"));

        Tap("ColourBlindButton");
        Frame();
        Assert.Equal(normal, face.Color);
        Tap("ReduceMotionButton");
        Assert.Equal((110f, 0.1f, true), (comfort.FieldOfView(110f), comfort.Shake(0.1f), comfort.SpeedLines()));
    }

    KeyBindings Table() => SettingsStore.Of(Game).Keys;

    /// <summary>
    /// Reads the file anew on each call. A missing or refused file makes it throw, which fails the
    /// test.
    /// </summary>
    KeyBindings OnDisk() => WindowSettings.Parse(File.ReadAllText(Path.Combine(Dir, WindowSettings.FileName)))!.Keys;

    void Press(Key k) => Game.Hold(k);

    /// <summary>
    /// The first Text found under the button, so a button is expected to carry its caption there.
    /// </summary>
    string Caption(string button) => Obj(button).GetComponentInChildren<Text>()!.Value;
}
