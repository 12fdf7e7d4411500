using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Stunts;

/// <summary>
/// What the stunt park remembers between runs, in the preferences store: the best jump (the
/// furthest, with its airtime) and every ring that has been flown through.
/// </summary>
public static class StuntRecords
{
    /// <summary>No ramp of the park throws a vehicle further, or keeps it longer in the air: a stored
    /// best beyond these (or not a number, or negative) is damage and reads as no jump yet.</summary>
    public const float MaxJumpMetres = 1000f, MaxAirtimeSeconds = 60f;

    /// <summary>Metres of the best jump; 0 before the first.</summary>
    public static float BestJumpMetres => StoredValues.Float(PrefKeys.StuntBestJump, 0f, MaxJumpMetres);

    /// <summary>Seconds in the air of the best jump.</summary>
    public static float BestJumpAirtime => StoredValues.Float(PrefKeys.StuntBestAirtime, 0f, MaxAirtimeSeconds);

    /// <summary>Stores the jump when it is further than the best so far; true when it was.</summary>
    public static bool OfferJump(Jump jump)
    {
        if (!float.IsFinite(jump.Distance) || jump.Distance <= BestJumpMetres) return false;
        Prefs.SetFloat(PrefKeys.StuntBestJump, jump.Distance);
        Prefs.SetFloat(PrefKeys.StuntBestAirtime, jump.Airtime);
        return true;
    }

    public static bool HasRing(int ring) => Prefs.GetInt(PrefKeys.StuntRing(ring)) == 1;

    /// <summary>Marks a ring as collected; true the first time ever.</summary>
    public static bool CollectRing(int ring)
    {
        if (HasRing(ring)) return false;
        Prefs.SetInt(PrefKeys.StuntRing(ring), 1);
        return true;
    }

    /// <summary>How many of the park's rings (numbered 1 to <paramref name="ringCount"/>) have been collected.</summary>
    public static int RingsCollected(int ringCount)
    {
        int n = 0;
        for (int ring = 1; ring <= ringCount; ring++)
            if (HasRing(ring)) n++;
        return n;
    }

    /// <summary>The stunt park's records in one line, as the map selection shows them.</summary>
    public static string Summary(int ringCount)
    {
        string jump = BestJumpMetres > 0f ? $"BEST JUMP {BestJumpMetres:0.0} m" : "NO JUMP YET";
        return $"{jump}   RINGS {RingsCollected(ringCount)}/{ringCount}";
    }
}
