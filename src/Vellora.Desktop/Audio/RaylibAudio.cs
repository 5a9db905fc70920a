using Raylib_cs;
using Vellora.Engine.Platform;

namespace Vellora.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects through the audio device. Each effect has a few voices so quick
/// repeats overlap. Without an audio device (logged once) everything still answers, silently.
/// Looping clips restart when they end, from <see cref="Update"/>.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private const int Voices = 4;

    /// <summary>
    /// Set only during construction. While it is false _sounds stays empty, so Play must test it
    /// before looking up voices.
    /// </summary>
    private readonly bool _ready;
    private readonly Dictionary<SoundEffect, Sound[]> _sounds = new();
    private readonly Dictionary<int, (Sound Sound, bool Loop)> _playing = new();
    private readonly Dictionary<SoundEffect, int> _nextVoice = new();
    /// <summary>
    /// Kept between frames so that Update need not allocate a new list each time.
    /// </summary>
    private readonly List<int> _ended = new();
    private int _nextHandle = 1;
    private bool _muted;

    /// <summary>
    /// Synthesises on the calling thread, even if no device turns up. To do that work elsewhere,
    /// call Synthesise first and use the other constructor.
    /// </summary>
    public RaylibAudio(Action<string> log) : this(Synthesise(), log)
    {
    }

    /// <summary>Every effect as a WAV file in memory; pure computation, so it runs on any thread.</summary>
    public static IReadOnlyDictionary<SoundEffect, byte[]> Synthesise() =>
        Enum.GetValues<SoundEffect>().ToDictionary(e => e, e => SoundSynth.ToWav(SoundSynth.Make(e)));

    /// <param name="wavs">the effects made by <see cref="Synthesise"/></param>
    public RaylibAudio(IReadOnlyDictionary<SoundEffect, byte[]> wavs, Action<string> log)
    {
        try
        {
            // Without a sound card or a sound server the audio library only prints errors.
            if (HasSoundOutput())
            {
                Raylib.InitAudioDevice();
                _ready = Raylib.IsAudioDeviceReady();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (!_ready)
        {
            log("no audio device: the game runs silent");
            return;
        }
        foreach (var (effect, wav) in wavs)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            var main = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go at once. The aliases
            // share the samples of voice 0 but play independently, so voice 0 must outlive them.
            Raylib.UnloadWave(wave);
            var voices = new Sound[Voices];
            voices[0] = main;
            for (var i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
            _sounds[effect] = voices;
        }
    }

    /// <summary>
    /// On Linux, looks for a sound server by variable or socket, then for ALSA playback or capture
    /// nodes. A false result means the device is never opened; a folder that cannot be read counts
    /// as no output.
    /// </summary>
    private static bool HasSoundOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (value) StopLoops();
        }
    }

    public int Play(string clipId, float volume = 1f, bool loop = false)
    {
        if (!SoundCatalog.TryFind(clipId, out var effect)) return -1;
        var handle = _nextHandle++;
        if (!_ready || _muted) return handle;
        var voices = _sounds[effect];
        var v = _nextVoice.GetValueOrDefault(effect);
        _nextVoice[effect] = (v + 1) % Voices;
        var sound = voices[v];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // Voices are shared, so a pitch set for an earlier handle must not carry over.
        Raylib.SetSoundPitch(sound, 1f);
        Raylib.PlaySound(sound);
        _playing[handle] = (sound, loop);
        return handle;
    }

    public void SetPitch(int handle, float pitch)
    {
        if (_ready && _playing.TryGetValue(handle, out var p)) Raylib.SetSoundPitch(p.Sound, Math.Clamp(pitch, 0.1f, 4f));
    }

    public void Stop(int handle)
    {
        // Removing first makes a repeated or unknown handle, -1 included, do nothing.
        if (_playing.Remove(handle, out var p) && _ready) Raylib.StopSound(p.Sound);
    }

    public void StopAll()
    {
        if (_ready) foreach (var p in _playing.Values) Raylib.StopSound(p.Sound);
        _playing.Clear();
    }

    // A short effect already started (the click of the sound switch itself) may finish.
    private void StopLoops()
    {
        _ended.Clear();
        foreach (var (h, p) in _playing)
            if (p.Loop) _ended.Add(h);
        foreach (var h in _ended) Stop(h);
    }

    /// <summary>
    /// Reads the bookkeeping, not the device: a finished clip still counts as playing until the
    /// next Update.
    /// </summary>
    public bool IsPlaying(int handle) => _playing.ContainsKey(handle);

    /// <summary>Clips are playing: the loop keeps its frame rate to restart looping ones on time.</summary>
    public bool Busy => _playing.Count > 0;

    /// <summary>Forgets finished clips and restarts looping ones; once per frame.</summary>
    public void Update()
    {
        if (!_ready || _playing.Count == 0) return;
        _ended.Clear();
        foreach (var (h, p) in _playing)
        {
            if (Raylib.IsSoundPlaying(p.Sound)) continue;
            // A loop restarts on the same voice and keeps its handle, so the caller can still stop
            // it.
            if (p.Loop && !_muted) Raylib.PlaySound(p.Sound);
            else _ended.Add(h);
        }
        foreach (var h in _ended) _playing.Remove(h);
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var voices in _sounds.Values)
        {
            // Aliases go before voice 0, whose samples they use.
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        Raylib.CloseAudioDevice();
    }
}
