namespace LaneRally.Engine;

public enum AudioSourceState { Stopped, Delayed, Playing, Paused }

/// <summary>
/// Plays one clip on its object. All timing is on the unscaled clock: a clip without looping ends after
/// Length / Pitch seconds of real time, and <see cref="PlayDelayed"/> counts real seconds, so a time scale of 0 does not hold sounds back.
/// <see cref="IsPlaying"/> is true while playing or waiting out a delay, false when stopped or paused. The host starts the
/// sound whenever <see cref="PlayVersion"/> changes and the state is <see cref="AudioSourceState.Playing"/>.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    float _delay;
    AudioSourceState _resumeState;

    public AudioClip? Clip { get; set; }
    /// <summary>0…1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    /// <summary>Playback speed 0…3; 1 is natural.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Mathf.Clamp(value, 0f, 3f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Mixed by the music volume rather than the effects volume.</summary>
    public bool Music { get; set; }
    /// <summary>Start playing whenever the source becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public AudioSourceState State { get; private set; }
    public bool IsPlaying => State is AudioSourceState.Playing or AudioSourceState.Delayed;
    /// <summary>Seconds into the clip (clip time, so it runs Pitch times as fast as real time).</summary>
    public float ClipTime { get; private set; }
    /// <summary>Bumps each time the clip (re)starts from the beginning.</summary>
    public int PlayVersion { get; private set; }
    /// <summary>Counts <see cref="PlayOneShot"/> calls.</summary>
    public int OneShotCount { get; private set; }

    /// <summary>Plays the clip from its start (restarting it if it plays); does nothing without a clip.</summary>
    public void Play()
    {
        if (Clip == null) return;
        ClipTime = 0f;
        _delay = 0f;
        State = AudioSourceState.Playing;
        PlayVersion++;
    }

    /// <summary>Plays the clip after <paramref name="seconds"/> of unscaled time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (Clip == null) return;
        if (!(seconds > 0f)) { Play(); return; }
        ClipTime = 0f;
        _delay = seconds;
        State = AudioSourceState.Delayed;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _resumeState = State;
        State = AudioSourceState.Paused;
    }

    public void UnPause()
    {
        if (State == AudioSourceState.Paused) State = _resumeState;
    }

    public void Stop()
    {
        State = AudioSourceState.Stopped;
        ClipTime = 0f;
        _delay = 0f;
    }

    /// <summary>Fires <paramref name="clip"/> once over whatever this source plays; it does not change <see cref="State"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || IsDestroyed) return;
        OneShotCount++;
        Game.Audio.AddOneShot(new OneShot(this, clip, Mathf.Clamp01(volumeScale)));
    }

    protected internal override void Awake() => Game.Audio.Register(this, Game);
    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }
    protected internal override void OnDisable() => Stop();

    internal void Advance(float dt)
    {
        switch (State)
        {
            case AudioSourceState.Delayed:
                _delay -= dt;
                if (_delay > 1e-6f) return;
                float carry = -_delay;
                _delay = 0f;
                State = AudioSourceState.Playing;
                PlayVersion++;
                Run(carry);
                return;
            case AudioSourceState.Playing:
                Run(dt);
                return;
        }
    }

    void Run(float dt)
    {
        var clip = Clip;
        if (clip == null) { Stop(); return; }
        float t = ClipTime + dt * _pitch;
        float len = clip.Length;
        if (t >= len - 1e-5f)
        {
            if (!Loop || len <= 0f) { Stop(); return; }
            t %= len;
        }
        ClipTime = t;
    }
}
