using ParkDrive.Platform.Audio;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// The engine's voice: a looping clip on a child entity of the vehicle, pitched by the engine speed
/// (which follows the road speed through the gears) and louder on the throttle. The only place the
/// vehicle code talks to the audio system.
/// </summary>
internal sealed class EngineSound
{
    private AudioSource? source;

    public float Pitch { get; private set; }
    public float Volume { get; private set; }
    public bool Playing { get; private set; }

    /// <summary>Uses the vehicle's engine voice, making it when the vehicle has none yet.</summary>
    public AudioSource Attach(Entity vehicle, AudioSource? existing, AudioClip? clip)
    {
        source = existing;
        if (source is null || source.IsGone)
        {
            var e = new Entity("Engine Sound", vehicle);
            source = e.Add(new AudioSource());
        }
        source.Clip = clip ?? EngineVoice.IdleLoop;
        source.Loop = true;
        source.FollowsGameTime = true;
        source.Volume = 0f;
        return source;
    }

    public void Started()
    {
        Playing = true;
        if (source is not null && !source.IsGone && source.IsRunning && !source.IsPlaying && AudioReady()) source.Play();
    }

    private bool audioAsked;

    /// <summary>
    /// Whether the audio module runs. The engine sound starts inside the physics step, while the
    /// engine walks its modules, so the audio module is never made from here: it is asked for at the
    /// next frame, and the sound starts then.
    /// </summary>
    private bool AudioReady()
    {
        var engine = Engine.TryCurrent;
        if (engine is null) return false;
        if (engine.FindModule<AudioModule>() is not null) return true;
        if (!audioAsked)
        {
            audioAsked = true;
            engine.Post(() => engine.Module<AudioModule>());
        }
        return false;
    }

    public void Stopped()
    {
        Playing = false;
        Volume = 0f;
        if (source is not null && !source.IsGone) source.Stop();
    }

    public void Update(bool running, float rpm, float throttle, in VehicleTuning tuning)
    {
        if (!running)
        {
            if (Playing) Stopped();
            Pitch = 0f;
            return;
        }
        if (!Playing || source is { IsPlaying: false, IsRunning: true }) Started();
        float span = MathF.Max(1f, tuning.MaxRpm - tuning.IdleRpm);
        float t = Math.Clamp((rpm - tuning.IdleRpm) / span, 0f, 1f);
        Pitch = tuning.IdlePitch + (tuning.MaxPitch - tuning.IdlePitch) * t;
        Volume = 0.35f + 0.35f * t + 0.3f * Math.Clamp(throttle, 0f, 1f);
        // Hand changes to the voice only when they can be heard.
        if (source is not null && !source.IsGone)
        {
            if (MathF.Abs(source.Pitch - Pitch) > 0.004f) source.Pitch = Pitch;
            if (MathF.Abs(source.Volume - Volume) > 0.01f) source.Volume = Volume;
        }
    }
}
