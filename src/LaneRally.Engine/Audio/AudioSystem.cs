namespace LaneRally.Engine;

/// <summary>A named sound of a known length; the desktop host makes the actual sound for each name.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = string.IsNullOrEmpty(name) ? throw new ArgumentException("A clip needs a name.", nameof(name)) : name;
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
    }

    public string Name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

/// <summary>The clip catalogue of a game, by name.</summary>
public sealed class AudioClips
{
    readonly Dictionary<string, AudioClip> _byName = new(StringComparer.Ordinal);
    readonly List<AudioClip> _all = new();

    /// <summary>Registers a clip; a clip of the same name is replaced.</summary>
    public AudioClip Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_byName.TryGetValue(clip.Name, out var old)) _all.Remove(old);
        _byName[clip.Name] = clip;
        _all.Add(clip);
        return clip;
    }

    public AudioClip Register(string name, float length) => Register(new AudioClip(name, length));

    /// <summary>The clip of that name, or null.</summary>
    public AudioClip? Find(string name) => name != null && _byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>The clip of that name, registering it with <paramref name="length"/> when it is new.</summary>
    public AudioClip GetOrRegister(string name, float length) => Find(name) ?? Register(name, length);

    public bool Contains(string name) => Find(name) != null;
    public IReadOnlyList<AudioClip> All => _all;
}

/// <summary>A fire-and-forget sound started by <see cref="AudioSource.PlayOneShot"/>.</summary>
public readonly record struct OneShot(AudioSource Source, AudioClip Clip, float VolumeScale);

/// <summary>
/// Global audio state and the per-frame advance of every audio source. Source timers run on the unscaled clock, so
/// sounds keep playing (and delayed sounds keep counting down) while the time scale is 0. While <see cref="Pause"/> is set,
/// every source keeps its state but stands still and the host silences it; clearing it resumes them where they were.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly List<AudioSource> _sources = new();
    readonly List<OneShot> _oneShots = new();
    Game? _game;
    float _volume = 1f;

    public AudioSystem() { }

    public AudioClips Clips { get; } = new();

    /// <summary>Master volume 0…1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Loudness 0…1 of the sources marked as music.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Loudness 0…1 of every other source.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    float _music = 1f, _effects = 1f;

    /// <summary>Global pause: all sources stand still and are silent until it is cleared.</summary>
    public bool Pause { get; set; }

    /// <summary>Sources that woke up in this game, in wake order (destroyed ones are dropped each frame).</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>One-shots started during the current (or last finished) frame; the host reads them after each step. Cleared as a frame begins.</summary>
    public IReadOnlyList<OneShot> RecentOneShots => _oneShots;

    /// <summary>Loudness the host should use for <paramref name="source"/> now (master, music or effects, own volume, mute and pause).</summary>
    public float EffectiveVolume(AudioSource source) => Pause || source.Mute ? 0f : source.Volume * _volume * (source.Music ? _music : _effects);

    internal void Register(AudioSource s, Game game)
    {
        if (_game == null)
        {
            _game = game;
            game.AddEarlySystem(new FrameStart(this));
            game.AddSystem(this);
        }
        _sources.Add(s);
    }

    internal void AddOneShot(OneShot shot)
    {
        if (_oneShots.Count < 64) _oneShots.Add(shot);
    }

    public void Tick(Game game)
    {
        float dt = game.Time.UnscaledDeltaTime;
        bool dead = false;
        for (int i = 0, n = _sources.Count; i < n; i++)
        {
            var s = _sources[i];
            if (s.IsDestroyed) { dead = true; continue; }
            if (!Pause) s.Advance(dt);
        }
        if (dead) _sources.RemoveAll(static s => s.IsDestroyed);
    }

    /// <summary>Forgets the previous frame's one-shots as a new frame begins.</summary>
    sealed class FrameStart(AudioSystem audio) : IFrameSystem
    {
        public void Tick(Game game) => audio._oneShots.Clear();
    }
}
