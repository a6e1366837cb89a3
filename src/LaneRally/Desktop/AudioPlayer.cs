/*
 * Mirrors the engine's audio sources onto Raylib voices. The constructor turns the synthesised
 * clips into sounds, and keeps a native copy of the file for those that loop. Update then runs
 * once a frame: it syncs one voice per live source, plays the frame's one-shots and releases
 * voices whose source is gone. Voices borrow from the shared sounds and loop files, so these must
 * outlive them, and Dispose must run while the audio device is still open.
 */
using LaneRally.Engine;
using Raylib_cs;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>
/// Makes the engine's audio sources audible. Clips are synthesised once (one-shots as sounds, loops as music streams);
/// every frame each source's state, volume and pitch are mirrored onto its voice. Without an audio device nothing is
/// loaded or played.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    readonly GameLog _log;
    /// <summary>
    /// Holds loops as well as one-shots, so a lookup here also tells whether a clip name is known.
    /// </summary>
    readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    // Music streams read their file from memory while they play, so loop files live in native memory until the end.
    readonly Dictionary<string, (IntPtr data, int size)> _loopWavs = new(StringComparer.Ordinal);
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    readonly List<AudioSource> _gone = new();
    int _frame;

    /// <summary>What one source is playing: a music stream of its own for loops, an alias of the clip's sound otherwise.</summary>
    sealed class Voice
    {
        public string? ClipName;
        /// <summary>
        /// The source's play count this voice last started for; -1 means not started for the
        /// current clip.
        /// </summary>
        public int PlayVersion = -1;
        public Music? Music;
        public Sound? Sound;
        public bool Paused;
        public int SeenFrame;
    }

    public AudioPlayer(GameLog log, bool deviceReady)
    {
        _log = log;
        Ready = deviceReady;
        if (!Ready) return;
        foreach (var name in SoundSynth.Names)
        {
            var clip = SoundSynth.Make(name);
            var wav = SoundSynth.ToWav(clip.Samples);
            if (clip.Loop) KeepLoop(name, wav);
            // The wave only carries the samples into the sound, which takes its own copy, so it
            // can be unloaded at once.
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            _sounds[name] = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
    }

    public bool Ready { get; }

    /// <summary>Clip lengths at pitch 1, for registering the synthesised clips with the game's catalogue.</summary>
    public static void RegisterClips(AudioClips catalogue)
    {
        // The cast keeps the division fractional: half a second of samples gives 0.5, not 0. Names
        // already in the catalogue keep their entry.
        foreach (var name in SoundSynth.Names)
            if (!catalogue.Contains(name)) catalogue.Register(name, SoundSynth.Make(name).Samples.Length / (float)SoundSynth.SampleRate);
    }

    public void Update(Game game)
    {
        if (!Ready) return;
        _frame++;
        var audio = game.Audio;
        foreach (var src in audio.Sources)
        {
            // A destroyed source misses this frame's stamp, so the sweep at the end releases its
            // voice.
            if (src.IsDestroyed) continue;
            if (!_voices.TryGetValue(src, out var v)) _voices[src] = v = new Voice();
            v.SeenFrame = _frame;
            Sync(src, v, audio);
        }
        foreach (var shot in audio.RecentOneShots)
        {
            if (!TrySound(shot.Clip.Name, out var s)) continue;
            // One-shots play on the clip's shared sound, so volume and pitch are set before each
            // play; voices use aliases with their own.
            Raylib.SetSoundVolume(s, audio.EffectiveVolume(shot.Source) * shot.VolumeScale);
            Raylib.SetSoundPitch(s, Math.Max(0.05f, shot.Source.Pitch));
            Raylib.PlaySound(s);
        }
        _gone.Clear();
        foreach (var (src, v) in _voices) if (v.SeenFrame != _frame) _gone.Add(src);
        // Release comes before Remove because the voice holds the handles to its stream and alias.
        foreach (var src in _gone) { Release(_voices[src]); _voices.Remove(src); }
    }

    void Sync(AudioSource src, Voice v, AudioSystem audio)
    {
        var clipName = src.Clip?.Name;
        bool wantLoop = src.Loop;
        // Resetting the version makes a playing source start its new clip even if its own
        // PlayVersion has not moved.
        if (clipName != v.ClipName) { Release(v); v.ClipName = clipName; v.PlayVersion = -1; }
        if (clipName == null) return;

        float volume = audio.EffectiveVolume(src);
        float pitch = Math.Max(0.05f, src.Pitch);
        bool playing = src.State == AudioSourceState.Playing && !audio.Pause;

        // A changed version restarts a source that is already playing. With the whole audio paused
        // the voice still starts here, then is paused further down in the same call.
        if (src.State == AudioSourceState.Playing && v.PlayVersion != src.PlayVersion)
        {
            v.PlayVersion = src.PlayVersion;
            Start(v, clipName, wantLoop);
        }
        if (src.State == AudioSourceState.Stopped && (v.Music != null || v.Sound != null)) { Stop(v); return; }

        if (v.Music is { } m)
        {
            Raylib.SetMusicVolume(m, volume);
            Raylib.SetMusicPitch(m, pitch);
            if (!playing && !v.Paused) { Raylib.PauseMusicStream(m); v.Paused = true; }
            else if (playing && v.Paused) { Raylib.ResumeMusicStream(m); v.Paused = false; }
            // A stream plays from small buffers that this call refills; without it each frame the
            // loop would run dry.
            if (playing) Raylib.UpdateMusicStream(m);
        }
        else if (v.Sound is { } s)
        {
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, pitch);
            // A sound that has already ended is not marked paused, so there is nothing to resume
            // later.
            if (!playing && !v.Paused && Raylib.IsSoundPlaying(s)) { Raylib.PauseSound(s); v.Paused = true; }
            else if (playing && v.Paused) { Raylib.ResumeSound(s); v.Paused = false; }
        }
    }

    void KeepLoop(string name, byte[] wav)
    {
        // Garbage-collected memory could move under the stream. Dispose frees this block, and
        // replacing an entry would lose its pointer, hence the check in Start.
        var mem = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)mem, wav.Length));
        _loopWavs[name] = (mem, wav.Length);
    }

    static readonly byte[] WavType = ".wav\0"u8.ToArray();

    void Start(Voice v, string clipName, bool loop)
    {
        Stop(v);
        if (loop)
        {
            if (!_loopWavs.ContainsKey(clipName))
            {
                // a one-shot clip asked to loop: keep a copy of its file for a music stream
                if (!_sounds.ContainsKey(clipName)) { TrySound(clipName, out _); return; }
                KeepLoop(clipName, SoundSynth.ToWav(SoundSynth.Make(clipName).Samples));
            }
            if (v.Music == null)
            {
                var (data, size) = _loopWavs[clipName];
                Music music;
                // The file type is passed as a C string, so WavType ends in a zero byte.
                fixed (byte* type = WavType) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
                music.Looping = true;
                v.Music = music;
            }
            Raylib.PlayMusicStream(v.Music.Value);
            return;
        }
        if (!TrySound(clipName, out var sound)) return;
        // An alias shares the clip's samples but has its own volume, pitch and position, so
        // sources with the same clip do not disturb each other.
        v.Sound ??= Raylib.LoadSoundAlias(sound);
        Raylib.PlaySound(v.Sound.Value);
    }

    bool TrySound(string name, out Sound sound)
    {
        if (_sounds.TryGetValue(name, out sound)) return true;
        // Add returns true only the first time, so each unknown name is logged once, not every
        // frame.
        if (_unknown.Add(name)) _log.Warning($"No sound for clip '{name}'; it stays silent.");
        return false;
    }

    static void Stop(Voice v)
    {
        // Handles stay loaded, so the next Start can reuse them from the beginning.
        v.Paused = false;
        if (v.Music is { } m) Raylib.StopMusicStream(m);
        if (v.Sound is { } s) Raylib.StopSound(s);
    }

    static void Release(Voice v)
    {
        Stop(v);
        if (v.Music is { } m) Raylib.UnloadMusicStream(m);
        if (v.Sound is { } s) Raylib.UnloadSoundAlias(s);
        v.Music = null;
        v.Sound = null;
    }

    public void Dispose()
    {
        // Order matters: aliases go before the sounds whose samples they share, and streams before
        // the native memory they read.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (data, _) in _loopWavs.Values) System.Runtime.InteropServices.NativeMemory.Free((void*)data);
        _loopWavs.Clear();
    }
}
