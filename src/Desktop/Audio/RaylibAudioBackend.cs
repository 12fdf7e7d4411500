using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ParkDrive.Platform.Audio;
using Raylib_cs;

namespace ParkDrive.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device: one float stereo stream that the device pulls from our
/// mixer on its own thread, so any number of voices (music, loops, overlapping one-shots) play with
/// their own volume and pitch, scaled by the master volume.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int OutputRate = 44100;
    private const int BufferFrames = 1024;

    private static RaylibAudioBackend? live;
    private readonly AudioMixer mixer = new(OutputRate);
    private AudioStream stream;
    private bool disposed;

    private RaylibAudioBackend() { }

    public string Name => "raylib";

    public float MasterVolume
    {
        get => mixer.MasterVolume;
        set => mixer.MasterVolume = value;
    }

    /// <summary>
    /// Opens the sound device. Without one it writes one log line and returns null, so the caller
    /// keeps the silent backend; on Linux it first checks that a sound server or device exists, so
    /// a machine without sound (a CI box under Xvfb) is not slowed down or flooded with driver messages.
    /// </summary>
    public static IAudioBackend? TryStart(Action<string> log)
    {
        if (live is not null) return live;
        if (!SoundLikely(out var why))
        {
            log($"No sound device ({why}); playing silently");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log("No sound device could be opened; playing silently");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var backend = new RaylibAudioBackend();
            backend.stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(backend.stream))
            {
                Raylib.CloseAudioDevice();
                log("The sound device refused a stereo stream; playing silently");
                return null;
            }
            live = backend;
            Raylib.SetAudioStreamCallback(backend.stream, &Fill);
            Raylib.PlayAudioStream(backend.stream);
            log($"Sound on: {OutputRate} Hz stereo through Raylib");
            return backend;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"No sound device ({ex.GetType().Name}: {ex.Message}); playing silently");
            return null;
        }
    }

    /// <summary>Whether this machine seems to have somewhere to send sound.</summary>
    private static bool SoundLikely(out string why)
    {
        why = "";
        if (Environment.GetEnvironmentVariable("PARKDRIVE_NO_SOUND") is { Length: > 0 })
        {
            why = "PARKDRIVE_NO_SOUND is set";
            return false;
        }
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        why = "no ALSA playback device and no PulseAudio or PipeWire server";
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var b = live;
        if (b is null) { span.Clear(); return; }
        try { b.mixer.Mix(span); }
        catch { span.Clear(); }
    }

    public int Start(AudioClip clip, VoiceSettings settings, double startSeconds = 0) => mixer.Start(clip, settings, startSeconds);
    public void Update(int voice, VoiceSettings settings) => mixer.Update(voice, settings);
    public void Stop(int voice) => mixer.Stop(voice);
    public bool IsAlive(int voice) => mixer.IsAlive(voice);
    public double TimeOf(int voice) => mixer.TimeOf(voice);
    public void Seek(int voice, double seconds) => mixer.Seek(voice, seconds);

    /// <summary>The device pulls sound on its own; nothing to do per frame.</summary>
    public void Advance(float realSeconds) { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        mixer.StopAll();
        Raylib.StopAudioStream(stream);
        live = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
