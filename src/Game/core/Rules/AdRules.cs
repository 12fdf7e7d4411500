using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>
/// When the game offers adverts and asks for a review. A level start shows an interstitial for
/// each entry of LevelStartEvery that divides the number of level-selection openings; the review
/// is asked on the openings listed in ReviewOnOpenings. A failed advert load is retried after
/// LoadRetrySeconds[failures], the last entry standing for any more. The advert network holds
/// interstitials back for CapSeconds after each one and until the player has won FromWonLevels
/// levels; the draws still run, and find none loaded.
/// </summary>
public sealed record AdRules(
    AdDraw Respawn, AdDraw Pause, AdDraw ParkingNext, AdDraw ParkingOther,
    IReadOnlyList<int> LevelStartEvery, IReadOnlyList<int> ReviewOnOpenings, IReadOnlyList<float> LoadRetrySeconds,
    float CapSeconds, int FromWonLevels)
{
    public float RetryDelay(int failures) => LoadRetrySeconds[Math.Clamp(failures, 0, LoadRetrySeconds.Count - 1)];

    internal static AdRules Read(JsonFields f)
    {
        var i = f.Object("interstitials");
        var respawn = AdDraw.Read(i, "respawn");
        var pause = AdDraw.Read(i, "pause");
        var next = AdDraw.Read(i, "parkingNext");
        var other = AdDraw.Read(i, "parkingOther");
        var every = i.Integers("levelStartEvery", 1, 1000, minCount: 0);
        var cap = i.Integer("capSeconds", 0, 86400);
        var fromWon = i.Integer("fromWonLevels", 0, 1000);
        i.Done();
        var review = f.Integers("reviewOnOpenings", 1, 1_000_000, minCount: 0);
        var retry = f.Integers("loadRetrySeconds", 0, 3600);
        f.Done();
        return new AdRules(respawn, pause, next, other, every, review, retry.Select(s => (float)s).ToArray(), cap, fromWon);
    }
}

public sealed partial class GameRules
{
    public AdRules Ads { get; private init; } = null!;
}
