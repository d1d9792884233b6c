using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Plays sounds through Raylib's audio device. Each clip is converted once to a 16-bit Raylib sound
/// and kept; overlapping plays of one clip use aliases of it (which share its samples). The number of
/// sounds heard at once is capped: past the cap the oldest voice gives way to the new one. Audio
/// fails soft: <see cref="Open"/> returns a <see cref="SilentAudio"/> with one info line when the
/// machine has no usable sound device (CI, virtual screens).
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private sealed class ClipSound
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new();
        public bool Valid;
    }

    private readonly struct Voice
    {
        public Voice(Sound sound, long started)
        {
            Sound = sound;
            Started = started;
        }

        public readonly Sound Sound;
        public readonly long Started;
    }

    /// <summary>Plays of one clip heard at once (the clip itself and its aliases).</summary>
    public const int VoicesPerClip = 4;

    private readonly Log log;
    private readonly Dictionary<AudioClip, ClipSound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();
    private float masterVolume = 1f;
    private long playCounter;
    private bool open = true;

    private RaylibAudio(Log log, int maxVoices)
    {
        this.log = log;
        MaxVoices = Math.Max(1, maxVoices);
        Raylib.SetMasterVolume(masterVolume);
    }

    /// <summary>Sounds heard at once across all clips.</summary>
    public int MaxVoices { get; }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (!float.IsFinite(value))
                log.Warning($"Master volume {value} is not a number; using 1.");
            masterVolume = v;
            if (open)
                Raylib.SetMasterVolume(v);
        }
    }

    /// <summary>Opens the audio device; on a machine without one, a silent output and an info line.</summary>
    public static IAudioOutput Open(Log log, int maxVoices = 16)
    {
        if (!DeviceLikelyPresent())
        {
            log.Info("No sound device found; the game plays silently.");
            return new SilentAudio();
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("The sound device could not be opened; the game plays silently.");
            Raylib.CloseAudioDevice();
            return new SilentAudio();
        }
        return new RaylibAudio(log, maxVoices);
    }

    public void Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!open || clip == null || !(masterVolume > 0f) || !(volume > 0f))
            return;
        var entry = SoundFor(clip);
        if (!entry.Valid)
            return;
        var sound = FreeVoice(entry);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f);
        Raylib.PlaySound(sound);
        voices.Add(new Voice(sound, ++playCounter));
    }

    private ClipSound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var entry))
            return entry;
        entry = new ClipSound();
        sounds[clip] = entry;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            log.Warning($"The sound '{clip.Name}' has no samples; it is not played.");
            return entry;
        }
        entry.Source = Upload(clip);
        entry.Valid = Raylib.IsSoundValid(entry.Source);
        if (!entry.Valid)
            log.Warning($"The sound '{clip.Name}' could not be loaded into the audio device; it is not played.");
        return entry;
    }

    private static unsafe Sound Upload(AudioClip clip)
    {
        var samples = clip.Samples;
        // Raylib takes the buffer and frees it in UnloadWave, so it must come from Raylib's allocator.
        short* data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            data[i] = (short)(s * short.MaxValue);
        }
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length, // frames; one channel
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>A voice of the clip that is not sounding (an alias is made when all are busy), within the caps.</summary>
    private Sound FreeVoice(ClipSound entry)
    {
        PruneFinished();
        if (voices.Count >= MaxVoices)
            StopOldest(null);
        if (!Raylib.IsSoundPlaying(entry.Source))
            return entry.Source;
        foreach (var a in entry.Aliases)
            if (!Raylib.IsSoundPlaying(a))
                return a;
        if (entry.Aliases.Count < VoicesPerClip - 1)
        {
            var alias = Raylib.LoadSoundAlias(entry.Source);
            entry.Aliases.Add(alias);
            return alias;
        }
        return StopOldest(entry);
    }

    private void PruneFinished()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(voices[i].Sound))
                voices.RemoveAt(i);
    }

    /// <summary>Stops the voice that started longest ago (of one clip when given) and returns its sound.</summary>
    private Sound StopOldest(ClipSound? of)
    {
        int oldest = -1;
        for (int i = 0; i < voices.Count; i++)
        {
            if (of != null && !BelongsTo(voices[i].Sound, of))
                continue;
            if (oldest < 0 || voices[i].Started < voices[oldest].Started)
                oldest = i;
        }
        if (oldest < 0)
            return of?.Source ?? default;
        var sound = voices[oldest].Sound;
        Raylib.StopSound(sound);
        voices.RemoveAt(oldest);
        return sound;
    }

    private static unsafe bool BelongsTo(Sound s, ClipSound entry)
    {
        if (s.Stream.Buffer == entry.Source.Stream.Buffer)
            return true;
        foreach (var a in entry.Aliases)
            if (s.Stream.Buffer == a.Stream.Buffer)
                return true;
        return false;
    }

    public void Dispose()
    {
        if (!open)
            return;
        foreach (var e in sounds.Values)
        {
            foreach (var a in e.Aliases)
                Raylib.UnloadSoundAlias(a);
            if (e.Valid)
                Raylib.UnloadSound(e.Source);
        }
        sounds.Clear();
        voices.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }

    /// <summary>
    /// On Linux, opening the device without any sound system spews dozens of ALSA errors; look for a
    /// sound server socket or a sound card first. Elsewhere, just try.
    /// </summary>
    private static bool DeviceLikelyPresent()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
