/*
 * Checks how audio sources and the audio system keep time, state and volume while a Game is
 * stepped frame by frame. Setup gives the source tests a registered clip and a source that stays
 * quiet until played. Tests of duration stop one frame before the expected end, check that the
 * source still plays, then take one more step, so an end that comes too early or too late fails.
 */
namespace LaneRally.Engine.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// Ten frames make one second, so a clip of 1 s at normal pitch ends on the tenth.
    /// </summary>
    const float Dt = 0.1f;

    static (Game g, AudioSource src) Setup(float clipLength = 1f, Action<AudioSource>? init = null)
    {
        var g = new Game();
        var clip = g.Audio.Clips.Register("coin", clipLength);
        // PlayOnAwake has to be cleared in this callback, because the source wakes before
        // AddComponent returns. The init callback runs last and can override the other settings.
        var src = new GameObject(g, "sound").AddComponent<AudioSource>(s => { s.Clip = clip; s.PlayOnAwake = false; init?.Invoke(s); });
        return (g, src);
    }

    [Fact]
    public void Play_pause_unpause_and_stop_move_through_the_states()
    {
        var (g, src) = Setup(clipLength: 1f);
        Assert.False(src.IsPlaying);

        src.Play();
        Assert.True(src.IsPlaying);
        int version = src.PlayVersion;
        g.RunFrames(3, Dt);

        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioSourceState.Paused, src.State);
        g.RunFrames(20, Dt); // a paused clip does not run out
        Assert.Equal(0.3f, src.ClipTime, 3);

        src.UnPause();
        Assert.True(src.IsPlaying);
        Assert.Equal(version, src.PlayVersion); // resumed, not restarted

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.ClipTime);
        // UnPause resumes only a paused source; after Stop there is nothing to resume.
        src.UnPause();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The frame count is length / pitch / Dt: at pitch 2 a clip of 1 s lasts 0.5 s, which is 5
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void A_clip_without_looping_ends_after_its_length_over_pitch_in_real_time(float pitch, int framesToEnd)
    {
        var (g, src) = Setup(clipLength: 1f, s => s.Pitch = pitch);
        g.Time.TimeScale = 0f; // sounds run on the unscaled clock
        src.Play();
        g.RunFrames(framesToEnd - 1, Dt);
        Assert.True(src.IsPlaying);
        g.Step(Dt);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_play_restarts_it()
    {
        var (g, src) = Setup(clipLength: 0.5f, s => s.Loop = true);
        src.Play();
        g.RunFrames(12, Dt);
        Assert.True(src.IsPlaying);
        // Twelve frames are 1.2 s; two full rounds of 0.5 s leave 0.2 s into the third.
        Assert.Equal(0.2f, src.ClipTime, 3);

        int v = src.PlayVersion;
        src.Play();
        Assert.Equal(v + 1, src.PlayVersion);
        Assert.Equal(0f, src.ClipTime);
    }

    [Fact]
    public void PlayDelayed_waits_real_seconds_and_counts_as_playing_meanwhile()
    {
        var (g, src) = Setup(clipLength: 1f);
        g.Time.TimeScale = 0f;
        src.PlayDelayed(0.5f);
        // Read after PlayDelayed, so the later rise by one marks the moment the clip really
        // starts, not the request.
        int v = src.PlayVersion;
        Assert.True(src.IsPlaying);
        Assert.Equal(AudioSourceState.Delayed, src.State);

        g.RunFrames(4, Dt);
        Assert.Equal(v, src.PlayVersion);
        g.Step(Dt);
        Assert.Equal(AudioSourceState.Playing, src.State);
        Assert.Equal(v + 1, src.PlayVersion);

        // The clip starts on the fifth frame at position zero, so its full second needs ten
        // further frames.
        g.RunFrames(9, Dt);
        Assert.True(src.IsPlaying);
        g.Step(Dt);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_when_active_and_disabling_stops()
    {
        var g = new Game();
        var clip = g.Audio.Clips.Register("music", 60f);
        var go = new GameObject(g, "MainMenuSound");
        var src = go.AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; });
        Assert.True(src.IsPlaying);
        go.SetActive(false);
        Assert.False(src.IsPlaying);

        // A source without a clip accepts Play but never enters the playing state.
        var silent = new GameObject(g, "noClip").AddComponent<AudioSource>();
        silent.Play();
        Assert.False(silent.IsPlaying);
    }
}

public class AudioSystemTests
{
    [Fact]
    public void Global_pause_holds_every_source_where_it_is_and_silences_it()
    {
        var g = new Game();
        var clip = g.Audio.Clips.Register("drift", 1f);
        var src = new GameObject(g, "cam").AddComponent<AudioSource>(s => { s.Clip = clip; s.PlayOnAwake = false; s.Volume = 0.5f; });
        g.Audio.Volume = 0.8f;
        src.Play();
        g.RunFrames(2, 0.1f);
        // The source's 0.5 times the master 0.8 gives 0.4.
        Assert.Equal(0.4f, g.Audio.EffectiveVolume(src), 4);

        g.Audio.Pause = true;
        // Thirty frames are 3 s, three times the clip's length, so a source that ignored the pause
        // would have ended.
        g.RunFrames(30, 0.1f);
        Assert.Equal(0f, g.Audio.EffectiveVolume(src));
        Assert.Equal(0.2f, src.ClipTime, 3);

        g.Audio.Pause = false;
        // Seven frames take the clip from 0.2 s to 0.9 s; the next step ends it.
        g.RunFrames(7, 0.1f);
        Assert.True(src.IsPlaying);
        g.Step(0.1f);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// NaN needs its own case, since it compares false with both limits and can slip through a
    /// plain clamp.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Master_volume_is_kept_in_range(float set, float expected)
    {
        var audio = new AudioSystem { Volume = set };
        Assert.Equal(expected, audio.Volume);
    }

    [Fact]
    public void Clips_are_found_by_name_and_a_new_registration_replaces_the_old()
    {
        var audio = new AudioSystem();
        audio.Clips.Register("coin", 0.3f);
        var again = audio.Clips.Register("coin", 0.4f);
        Assert.Same(again, audio.Clips.Find("coin"));
        Assert.Single(audio.Clips.All);
        Assert.Null(audio.Clips.Find("missing"));
        Assert.Equal(0f, new AudioClip("bad", float.NaN).Length);
    }

    [Fact]
    public void One_shots_are_reported_for_the_frame_they_were_fired_in()
    {
        var g = new Game();
        var coin = g.Audio.Clips.Register("coin", 0.3f);
        var src = new GameObject(g, "ctrl").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var fire = new GameObject(g, "trigger").AddComponent<FireOnce>(f => f.Action = () => src.PlayOneShot(coin, 0.5f));

        g.Step(0.1f); // started and updated: fires
        var shot = Assert.Single(g.Audio.RecentOneShots);
        // The shot is compared by value: source, clip and volume must match. A one-shot leaves the
        // source's own playing state alone.
        Assert.Equal(new OneShot(src, coin, 0.5f), shot);
        Assert.False(src.IsPlaying);

        g.Step(0.1f);
        Assert.Empty(g.Audio.RecentOneShots);
    }

    sealed class FireOnce : Component
    {
        public Action? Action;
        /// <summary>
        /// Clearing the action after the call limits it to one frame, which lets the second step
        /// show an empty list.
        /// </summary>
        protected internal override void Update() { Action?.Invoke(); Action = null; }
    }
}
