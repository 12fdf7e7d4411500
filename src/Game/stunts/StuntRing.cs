using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Stunts;

/// <summary>
/// A ring to drive or fly through: its trigger volume fills the hoop. The player's body entering it
/// collects it once per run; the store remembers every ring ever collected. A ring not yet collected
/// shines in <see cref="Fresh"/>, a collected one in <see cref="Taken"/>.
/// </summary>
public class StuntRing : Behaviour
{
    /// <summary>The ring's number in the park, from 1.</summary>
    public int Number;

    public StuntTracker? Tracker;

    /// <summary>The hoop's renderer, recoloured when the ring is taken.</summary>
    public MeshRenderer? Hoop;

    public Material? Fresh, Taken;

    public string tagToCheck = "Player";

    private bool collected;

    /// <summary>Whether the ring was flown through in this run.</summary>
    public bool Collected => collected;

    protected override void OnStart() => Paint(StuntRecords.HasRing(Number));

    protected override void OnTriggerEnter(ICollider other)
    {
        if (collected || other.Entity.Tag != tagToCheck) return;
        collected = true;
        bool first = StuntRecords.CollectRing(Number);
        Paint(true);
        Tracker?.RingCollected(this, first);
    }

    private void Paint(bool taken)
    {
        if (Hoop == null) return;
        var m = taken ? Taken : Fresh;
        if (m != null) Hoop.Material = m;
    }
}
