using System.Globalization;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Content;

/// <summary>
/// The settings panel, opened from the main menu and the pause panel: music and effects volume (heard at once),
/// full screen, vertical sync, the frame counter, ghosts, the comfort options (colour-blind palette, reduced motion,
/// text size 100–150 %), and the keys of every action, each rebound by pressing the
/// new key. Every change is written to the settings file at once. The HUD and menu sound switch stays the master:
/// off silences everything, whatever the sliders say.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string PanelName = "SettingsPanel";
    public const string OpenButtonName = "SettingsButton";

    /// <summary>The panel, hidden, as the last child of <paramref name="parent"/> (over everything built before it).</summary>
    public static SettingsPanel Build(Engine.Game game, Transform parent)
    {
        var root = MenuUi.Overlay(PanelName, parent, new Color(0f, 0f, 0f, 0.7f));
        var r = root.Transform;
        MenuUi.Panel("Card", r, new Vector2(540, 965), new Vector2(1020, 1710), new Color(0.14f, 0.17f, 0.25f, 0.98f));
        MenuUi.Label("Title", r, new Vector2(540, 1730), new Vector2(900, 130), "SETTINGS", 96, MenuUi.Gold);

        var panel = root.AddComponent<SettingsPanel>();
        // Back cancels a rebinding that waits for its key, else closes the panel.
        root.AddComponent<BackClosable>(b => b.Close = panel.Back);
        panel.music = Volume(r, "Music", "MUSIC", 1600, panel, music: true);
        panel.effects = Volume(r, "Effects", "EFFECTS", 1500, panel, music: false);

        panel.fullScreen = Switch(r, "FullScreenButton", new Vector2(290, 1390), () => panel.Toggle(s => s with { FullScreen = !s.FullScreen }));
        panel.vsync = Switch(r, "VSyncButton", new Vector2(790, 1390), () => panel.Toggle(s => s with { VSync = !s.VSync }));
        panel.frameCounter = Switch(r, "FrameCounterButton", new Vector2(290, 1280), () => panel.Toggle(s => s with { FrameCounter = !s.FrameCounter }));
        panel.ghosts = Switch(r, "GhostsButton", new Vector2(790, 1280), () => panel.Toggle(s => s with { Ghosts = !s.Ghosts }));
        panel.colourBlind = Switch(r, "ColourBlindButton", new Vector2(290, 1170), () => panel.Toggle(s => s with { ColourBlind = !s.ColourBlind }));
        panel.reduceMotion = Switch(r, "ReduceMotionButton", new Vector2(790, 1170), () => panel.Toggle(s => s with { ReduceMotion = !s.ReduceMotion }));
        panel.textSize = Switch(r, "TextSizeButton", new Vector2(540, 1060), () => panel.Toggle(SettingsPanel.NextTextSize));

        MenuUi.Label("KeysTitle", r, new Vector2(540, 960), new Vector2(900, 70), "KEYS - CLICK, THEN PRESS THE NEW KEY", 40, MenuUi.Gold);
        var actions = KeyBindings.Actions;
        panel.keyLabels = new Text[actions.Count];
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            float y = 880 - i * 74;
            MenuUi.Label(action + "Name", r, new Vector2(220, y), new Vector2(300, 68), KeyRebinding.ActionName(action), 42, MenuUi.Cream, TextAnchor.MiddleLeft);
            var b = MenuUi.Button("Key" + action + "Button", r, new Vector2(700, y), new Vector2(560, 68), MenuUi.Blue, "", 38, () => panel.BeginRebind(action));
            panel.keyLabels[i] = b.GetComponentInChildren<Text>()!;
        }
        panel.message = MenuUi.Label("SettingsMessage", r, new Vector2(540, 335), new Vector2(990, 70), "", 38, MenuUi.Gold);
        MenuUi.Button("DefaultKeysButton", r, new Vector2(300, 210), new Vector2(400, 120), MenuUi.Purple, "DEFAULTS", 52, panel.DefaultKeys);
        MenuUi.Button("SettingsCloseButton", r, new Vector2(780, 210), new Vector2(400, 120), MenuUi.Green, "DONE", 56, panel.Close);
        root.SetActive(false);
        _ = game;
        return panel;
    }

    /// <summary>A SETTINGS button that opens <paramref name="panel"/>.</summary>
    public static Button OpenButton(Transform parent, Vector2 centre, Vector2 size, SettingsPanel panel, int fontSize = 44)
        => MenuUi.Button(OpenButtonName, parent, centre, size, MenuUi.Slate, "SETTINGS", fontSize, panel.Open);

    static VolumeSlider Volume(Transform parent, string name, string caption, float y, SettingsPanel panel, bool music)
    {
        MenuUi.Label(name + "Label", parent, new Vector2(175, y), new Vector2(250, 80), caption, 46, MenuUi.Cream, TextAnchor.MiddleLeft);
        var track = MenuUi.Panel(name + "Slider", parent, new Vector2(590, y), new Vector2(520, 56), new Color(0f, 0f, 0f, 0.5f), blocks: true);
        var fill = MenuUi.Fill("Fill", track.Transform).AddComponent<Image>(i =>
        {
            i.Color = MenuUi.Green;
            i.FillMethod = FillMethod.Horizontal;
            i.RaycastTarget = false;
        });
        var value = MenuUi.Label(name + "Value", parent, new Vector2(955, y), new Vector2(170, 80), "", 46, MenuUi.Cream);
        return track.GameObject.AddComponent<VolumeSlider>(v => { v.Track = track; v.Fill = fill; v.ValueText = value; v.Panel = panel; v.Music = music; });
    }

    static Text Switch(Transform parent, string name, Vector2 centre, Action onClick)
        => MenuUi.Button(name, parent, centre, new Vector2(470, 98), MenuUi.Slate, "", 40, onClick).GetComponentInChildren<Text>()!;
}

/// <summary>The panel's behaviour: shows the settings, applies each change at once and rebinds keys.</summary>
public sealed class SettingsPanel : Component
{
    public VolumeSlider music = null!, effects = null!;
    public Text fullScreen = null!, vsync = null!, frameCounter = null!, ghosts = null!;
    public Text colourBlind = null!, reduceMotion = null!, textSize = null!;

    /// <summary>The text sizes the switch steps through, in %.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The next text size after the one set (back to 100 % after 150 %).</summary>
    public static WindowSettings NextTextSize(WindowSettings s)
    {
        int next = TextSizes.FirstOrDefault(t => t > s.TextSize);
        return s with { TextSize = next == 0 ? TextSizes[0] : next };
    }
    public Text[] keyLabels = [];
    public Text message = null!;

    /// <summary>The action waiting for its new key, or null.</summary>
    public GameAction? rebinding;

    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    WindowSettings Current => SettingsStore.Of(Game);

    public void Open()
    {
        rebinding = null;
        message.Value = "";
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        Refresh();
    }

    public void Close()
    {
        rebinding = null;
        GameObject.SetActive(false);
    }

    /// <summary>The back control: keeps the old key of a rebinding that waits, else closes the panel.</summary>
    public void Back()
    {
        if (rebinding == null) { Close(); return; }
        rebinding = null;
        message.Value = "";
    }

    public void Toggle(Func<WindowSettings, WindowSettings> change)
    {
        rebinding = null;
        message.Value = "";
        SettingsStore.Change(Game, change);
        Refresh();
    }

    /// <summary>Sets a volume (0–100 %); <paramref name="save"/> false only applies it, while a slider is dragged.</summary>
    public void SetVolume(bool isMusic, int percent, bool save)
    {
        percent = Math.Clamp(percent, 0, 100);
        SettingsStore.Change(Game, s => isMusic ? s with { MusicVolume = percent } : s with { EffectsVolume = percent }, save);
        Refresh();
    }

    /// <summary>Writes the settings as they stand (the end of a slider drag).</summary>
    public void Save() => Current.Save(Game.Files, Game.Log);

    public void BeginRebind(GameAction action)
    {
        rebinding = action;
        message.Value = "NEW KEY FOR " + KeyRebinding.ActionName(action) + "? (" + KeyRebinding.KeysName(Current.Keys, GameAction.Back) + ": KEEP)";
    }

    /// <summary>Binds <paramref name="key"/> to the action waiting for it; a key another action holds is refused with a message.</summary>
    public void PressKey(Key key)
    {
        if (rebinding is not GameAction action) return;
        var table = KeyRebinding.Rebind(Current.Keys, action, key, out var refusal);
        if (table == null)
        {
            message.Value = refusal;
            return;
        }
        rebinding = null;
        SettingsStore.Change(Game, s => s with { Keys = table });
        message.Value = KeyRebinding.ActionName(action) + ": " + KeyRebinding.KeyName(key);
        Refresh();
    }

    public void DefaultKeys()
    {
        rebinding = null;
        SettingsStore.Change(Game, s => s with { Keys = KeyBindings.Default() });
        message.Value = "DEFAULT KEYS BACK";
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        var input = Game.Input;
        if (rebinding != null)
        {
            if (!input.AnyKeyDown) return;
            foreach (var k in AllKeys)
                if (input.GetKeyDown(k)) { PressKey(k); return; }
            return;
        }
    }

    void Refresh()
    {
        if (music == null) return;
        var s = Current;
        music.Show(s.MusicVolume);
        effects.Show(s.EffectsVolume);
        fullScreen.Value = "FULL SCREEN: " + OnOff(s.FullScreen);
        vsync.Value = "VSYNC: " + OnOff(s.VSync);
        frameCounter.Value = "FRAME COUNTER: " + OnOff(s.FrameCounter);
        ghosts.Value = "GHOSTS: " + OnOff(s.Ghosts);
        colourBlind.Value = "COLOUR-BLIND: " + OnOff(s.ColourBlind);
        reduceMotion.Value = "LESS MOTION: " + OnOff(s.ReduceMotion);
        textSize.Value = "TEXT SIZE: " + s.TextSize.ToString(CultureInfo.InvariantCulture) + " %";
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Count && i < keyLabels.Length; i++)
            keyLabels[i].Value = string.Join(" / ", s.Keys.KeysOf(actions[i]).Select(KeyRebinding.KeyName));
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";
}

/// <summary>A 0–100 % slider: press or drag on the track to set it; the sound changes as it moves and is kept on release.</summary>
public sealed class VolumeSlider : Component
{
    public Image Track = null!;
    public Image Fill = null!;
    public Text ValueText = null!;
    public SettingsPanel Panel = null!;
    public bool Music;
    bool _dragging;

    public void Show(int percent)
    {
        Fill.FillAmount = percent / 100f;
        ValueText.Value = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }

    protected override void Update()
    {
        var input = Game.Input;
        bool pressed = ReferenceEquals(UiSystem.For(Game).PressedGraphic, Track) && input.TouchCount > 0;
        if (pressed)
        {
            var rect = Track.RectTransform.GetScreenRect();
            if (rect.Width > 0f)
            {
                float k = (input.GetTouch(0).Position.X - rect.X) / rect.Width;
                Panel.SetVolume(Music, (int)MathF.Round(Math.Clamp(k, 0f, 1f) * 100f), save: false);
            }
            _dragging = true;
        }
        else if (_dragging)
        {
            _dragging = false;
            Panel.Save();
        }
    }
}
