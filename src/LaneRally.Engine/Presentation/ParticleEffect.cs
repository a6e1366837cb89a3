using System.Numerics;

namespace LaneRally.Engine;

/// <summary>What an effect looks like; the host picks sprites and blending by it, <see cref="ParticleEffect.UsePreset"/> picks motion.</summary>
public enum ParticleKind { Generic, Sparks, Explosion, Confetti, CoinBurst, Exhaust, SpeedLines, Smoke }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// A simple simulated particle emitter. <see cref="Play"/> emits <see cref="Burst"/> particles on the next simulation step and then
/// <see cref="Rate"/> per second for <see cref="Duration"/> seconds (forever with <see cref="Loop"/>). Particles start at the
/// object's position, fly inside a cone of <see cref="SpreadAngle"/> around its forward, fall with <see cref="Gravity"/>
/// and die after their lifetime. Everything runs on scaled time and draws from the game's random source.
/// <see cref="IsPlaying"/> is true from Play until <see cref="Stop"/>, or, without looping, until emission ended and the last particle died.
/// </summary>
public sealed class ParticleEffect : Component
{
    Particle[] _particles = new Particle[DefaultMaxParticles];
    int _alive;
    bool _playing, _burstPending;
    float _elapsed, _emitDebt;

    public const int DefaultMaxParticles = 200;

    public ParticleKind Kind { get; set; } = ParticleKind.Generic;
    public Color Color { get; set; } = Color.White;
    /// <summary>Give each particle a random bright colour instead of <see cref="Color"/> (confetti).</summary>
    public bool RandomColors { get; set; }
    /// <summary>Emission time of one cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Start playing whenever the effect becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Particles emitted at once by <see cref="Play"/> (and at the start of every loop cycle).</summary>
    public int Burst { get; set; }
    public float StartSpeed { get; set; } = 3f;
    public float StartLifetime { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Cone half-angle in degrees around the object's forward; 180 sprays in every direction.</summary>
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>Share of speed lost per second (0 none).</summary>
    public float Drag { get; set; }

    public int MaxParticles
    {
        get => _particles.Length;
        set { _particles = new Particle[Math.Max(1, value)]; _alive = 0; }
    }

    public bool IsPlaying => _playing;
    /// <summary>True while new particles are being produced.</summary>
    public bool IsEmitting => _playing && (Loop || _elapsed < Duration);
    public int AliveCount => _alive;
    /// <summary>The live particles (valid until the next frame).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _alive);

    public void Play()
    {
        _playing = true;
        _elapsed = 0f;
        _emitDebt = 0f;
        _burstPending = true;
    }

    /// <summary>Stops emitting; live particles fly on and die unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _burstPending = false;
        if (clear) _alive = 0;
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (also when not playing).</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var rng = Game.EffectsRandom;
        for (int i = 0; i < count; i++)
        {
            if (_alive == _particles.Length) return;
            float cosMax = MathF.Cos(Mathf.Clamp(SpreadAngle, 0f, 180f) * Mathf.Deg2Rad);
            float cos = Mathf.LerpUnclamped(1f, cosMax, rng.Value);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = rng.Range(0f, MathF.PI * 2f);
            var dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos), rot);
            float speed = StartSpeed * rng.Range(0.6f, 1f);
            var color = RandomColors ? Bright(rng.Range(0, 6)) : Color;
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = StartLifetime * rng.Range(0.7f, 1f),
                Size = StartSize * rng.Range(0.7f, 1f),
                Color = color,
            };
        }
    }

    static Color Bright(int i) => i switch
    {
        0 => new Color(1f, 0.25f, 0.3f),
        1 => new Color(1f, 0.8f, 0.1f),
        2 => new Color(0.3f, 0.9f, 0.35f),
        3 => new Color(0.25f, 0.6f, 1f),
        4 => new Color(0.8f, 0.35f, 1f),
        _ => new Color(1f, 0.55f, 0.1f),
    };

    /// <summary>Sets <see cref="Kind"/> and motion values that suit it.</summary>
    public ParticleEffect UsePreset(ParticleKind kind)
    {
        Kind = kind;
        (Duration, Loop, Rate, Burst, StartSpeed, StartLifetime, StartSize, SpreadAngle, Gravity, Drag, RandomColors) = kind switch
        {
            ParticleKind.Sparks => (0.2f, false, 0f, 25, 6f, 0.4f, 0.08f, 70f, 9f, 0f, false),
            ParticleKind.Explosion => (0.3f, false, 0f, 60, 8f, 0.9f, 0.5f, 180f, 2f, 1.5f, false),
            ParticleKind.Confetti => (1.5f, false, 40f, 50, 7f, 2.5f, 0.15f, 35f, 4f, 0.8f, true),
            ParticleKind.CoinBurst => (0.2f, false, 0f, 15, 4f, 0.6f, 0.25f, 50f, 6f, 0f, false),
            ParticleKind.Exhaust => (1f, true, 25f, 0, 1.5f, 0.5f, 0.18f, 12f, -0.5f, 1f, false),
            ParticleKind.SpeedLines => (1f, true, 30f, 0, 25f, 0.35f, 0.05f, 20f, 0f, 0f, false),
            ParticleKind.Smoke => (1f, true, 10f, 0, 1f, 2f, 0.6f, 20f, -0.8f, 0.5f, false),
            _ => (1f, false, 20f, 0, 3f, 1f, 0.2f, 25f, 0f, 0f, false),
        };
        return this;
    }

    protected internal override void Awake() => PresentationSystem.For(Game).Register(this);
    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }
    protected internal override void OnDisable() => Stop(clear: true);

    internal void Tick(float dt)
    {
        if (!IsActiveAndEnabled) return;
        var down = new Vector3(0f, -Gravity * dt, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_alive]; continue; }
            p.Velocity = (p.Velocity + down) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_playing) return;
        if (_burstPending) { _burstPending = false; Emit(Burst); }
        float before = _elapsed;
        _elapsed += dt;
        if (Loop)
        {
            EmitRate(dt);
            if (Duration > 0f && _elapsed >= Duration) { _elapsed %= Duration; Emit(Burst); }
            return;
        }
        EmitRate(MathF.Min(_elapsed, Duration) - before);
        if (_elapsed >= Duration && _alive == 0) _playing = false;
    }

    void EmitRate(float seconds)
    {
        if (Rate <= 0f || seconds <= 0f) return;
        _emitDebt += Rate * seconds;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        if (n > 0) Emit(n);
    }
}
