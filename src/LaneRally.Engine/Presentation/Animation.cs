using System.Numerics;

namespace LaneRally.Engine;

/// <summary>Which local property of the animated object a track drives.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>A value at a moment of a clip (seconds from its start).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>A callback fired when clip time passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, Action Callback);

/// <summary>Keyframes of one property of the animated object ("" path) or of a descendant found by its path ("arm/blade").</summary>
public sealed class AnimationTrack
{
    readonly List<Keyframe> _keys = new();

    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys)
    {
        Path = path ?? "";
        Property = property;
        _keys.AddRange(keys);
        _keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Linear interpolation between the keys around <paramref name="time"/>; held flat before the first and after the last.</summary>
    public Vector3 Evaluate(float time)
    {
        if (_keys.Count == 0) return Vector3.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time <= b.Time)
            {
                var a = _keys[i - 1];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span);
            }
        }
        return _keys[^1].Value;
    }
}

/// <summary>A named keyframed animation of an object and its descendants.</summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> _tracks = new();
    readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = MathF.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        _tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Position(string path, params Keyframe[] keys) => AddTrack(path, AnimatedProperty.LocalPosition, keys);
    public AnimationClip Rotation(string path, params Keyframe[] keys) => AddTrack(path, AnimatedProperty.LocalEulerAngles, keys);
    public AnimationClip Scale(string path, params Keyframe[] keys) => AddTrack(path, AnimatedProperty.LocalScale, keys);

    public AnimationClip AddEvent(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _events.Add(new AnimationEvent(time, callback));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>
/// Plays named clips on its object. Clip time advances on the scaled clock after the per-frame calls; a clip started during a
/// frame (or between frames) advances by that frame's time on its first step. <see cref="Play(string)"/> always starts from the
/// beginning; <see cref="Stop()"/> leaves the object where the clip put it. A clip without looping stops on its last pose.
/// Events fire once each time clip time passes them.
/// </summary>
public sealed class Animation : Component
{
    readonly List<AnimationClip> _clips = new();
    Transform?[] _targets = Array.Empty<Transform?>();
    AnimationClip? _current;
    float _time, _prevEventTime;
    int _playId;

    /// <summary>The default clip for <see cref="Play()"/> and <see cref="PlayAutomatically"/>; the first added clip unless set.</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Play the default clip whenever the animation becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;
    /// <summary>Speed factor of clip time.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimationClip> Clips => _clips;
    public AnimationClip? CurrentClip => _current;
    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _time;

    /// <summary>Adds (or replaces, by name) a clip.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = _clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0) { if (Clip == _clips[i]) Clip = clip; _clips[i] = clip; }
        else _clips.Add(clip);
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in _clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Clip != null && Begin(Clip);

    /// <summary>Plays the named clip from its start; false (and nothing changes) when this animation has no such clip.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        return c != null && Begin(c);
    }

    bool Begin(AnimationClip clip)
    {
        _current = clip;
        _time = 0f;
        _prevEventTime = float.NegativeInfinity;
        _playId++;
        ResetTargets(clip);
        return true;
    }

    void ResetTargets(AnimationClip clip)
    {
        if (_targets.Length < clip.Tracks.Count) _targets = new Transform?[clip.Tracks.Count];
        Array.Clear(_targets);
    }

    public void Stop() { _current = null; _time = 0f; }

    public void Stop(string name) { if (_current?.Name == name) Stop(); }

    public bool IsPlaying() => _current != null;
    public bool IsPlaying(string name) => _current != null && _current.Name == name;

    /// <summary>Puts the object in the pose of clip <paramref name="name"/> at <paramref name="time"/> without playing it.</summary>
    public bool Sample(string name, float time)
    {
        var c = GetClip(name);
        if (c == null) return false;
        ResetTargets(c);
        Apply(c, time);
        Array.Clear(_targets); // the cache belongs to the playing clip
        return true;
    }

    protected internal override void Awake() => PresentationSystem.For(Game).Register(this);
    protected internal override void OnEnable() { if (PlayAutomatically && Clip != null) Begin(Clip); }

    internal void Tick(float dt)
    {
        var clip = _current;
        if (clip == null || !IsActiveAndEnabled) return;
        int id = _playId;
        float len = clip.Length;
        float t = _time + dt * Speed;
        if (clip.Loop && len > 0f)
        {
            int wraps = 0;
            while (t >= len && wraps++ < 4)
            {
                if (!FireEvents(clip, len, id)) return;
                t -= len;
                _prevEventTime = float.NegativeInfinity;
            }
            if (t >= len) t %= len;
            if (!FireEvents(clip, t, id)) return;
            _time = t;
            Apply(clip, t);
            return;
        }
        bool ends = t >= len - 1e-5f;
        if (ends) t = len;
        _time = t;
        Apply(clip, t);
        if (!FireEvents(clip, t, id)) return;
        if (ends) _current = null;
    }

    /// <summary>Fires events in (previous time, <paramref name="upTo"/>]; false when an event switched or stopped the clip.</summary>
    bool FireEvents(AnimationClip clip, float upTo, int id)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > _prevEventTime && e.Time <= upTo + 1e-6f)
            {
                e.Callback();
                if (_playId != id || _current != clip || IsDestroyed) return false;
            }
        }
        _prevEventTime = upTo + 1e-6f;
        return true;
    }

    void Apply(AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var target = _targets[i];
            if (target == null || target.GameObject.IsDestroyed)
            {
                target = tr.Path.Length == 0 ? Transform : Transform.Find(tr.Path);
                _targets[i] = target;
                if (target == null) continue;
            }
            var v = tr.Evaluate(time);
            switch (tr.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: target.LocalRotation = Rotations.Euler(v); break;
                case AnimatedProperty.LocalScale: target.LocalScale = v; break;
            }
        }
    }
}
