using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// White lamps at the tail that light while the vehicle is in reverse, and the reversing beep that
/// sounds with them, so that backing up can never be mistaken for braking.
/// </summary>
public sealed class ReverseLamps : Behaviour
{
    /// <summary>The lamps, switched on while reversing.</summary>
    public Entity? Lamps;

    /// <summary>Plays the beep in a loop while reversing.</summary>
    public AudioSource? Beeper;

    private VehicleController? vehicle;

    /// <summary>Whether the lamps are lit now.</summary>
    public bool Lit { get; private set; }

    protected override void OnStart()
    {
        vehicle = Entity.Get<VehicleController>();
        Show(false);
    }

    protected override void OnUpdate()
    {
        bool reversing = vehicle != null && vehicle.EngineRunning && vehicle.InReverse;
        if (reversing != Lit) Show(reversing);
    }

    protected override void OnDisable()
    {
        if (Lit) Show(false);
    }

    private void Show(bool on)
    {
        Lit = on;
        Lamps?.SetActive(on);
        if (Beeper == null) return;
        if (on && !Beeper.IsPlaying) Beeper.Play();
        else if (!on) Beeper.Stop();
    }

    /// <summary>The reversing beep: a short high tone once a second, made to loop.</summary>
    public static AudioClip BeepClip => beep.Value;

    private static readonly Lazy<AudioClip> beep = new(() =>
        new SynthBuffer(1f, noiseSeed: 77)
            .Tone(0f, 0.32f, 1250f, Wave.Square, new Envelope(0.01f, 0.04f, 0.8f, 0.05f), 0.22f, lowPass: 3200f)
            .Normalize(0.45f).ToClip("ReversingBeep"), LazyThreadSafetyMode.ExecutionAndPublication);
}
