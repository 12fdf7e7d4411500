using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>
/// What a driving level pays, won or failed, and which gameplay scene plays which level: levels
/// 0 to LevelsPerScene - 1 play in GameplayScenes[0], the next ones in GameplayScenes[1], and so on.
/// </summary>
public sealed record LevelRules(
    CoinRange WinCoins, CoinRange WinBonus, CoinRange FailCoins,
    int PointsPerMinute, int WinSecondsPerPoint, int FailSecondsPerPoint,
    int LevelsPerScene, IReadOnlyList<int> GameplayScenes)
{
    /// <summary>Time points of a result: whole minutes count PointsPerMinute each, whole seconds one point per so many seconds.</summary>
    public int TimePoints(int minutes, float seconds, bool win) =>
        minutes * PointsPerMinute + (int)seconds / (win ? WinSecondsPerPoint : FailSecondsPerPoint);

    /// <summary>The gameplay scene of a level, or 0 (the loading scene) for a level no scene plays.</summary>
    public int SceneFor(int level)
    {
        if (level < 0) return 0;
        int slot = level / LevelsPerScene;
        return slot < GameplayScenes.Count ? GameplayScenes[slot] : 0;
    }

    internal static LevelRules Read(JsonFields f)
    {
        var win = f.Object("win");
        var winCoins = CoinRange.Read(win, "coins");
        var winBonus = CoinRange.Read(win, "bonus");
        win.Done();
        var fail = f.Object("fail");
        var failCoins = CoinRange.Read(fail, "coins");
        fail.Done();
        var time = f.Object("timePoints");
        int perMinute = time.Integer("perMinute", 0, 100_000);
        int winSeconds = time.Integer("winSecondsPerPoint", 1, 60);
        int failSeconds = time.Integer("failSecondsPerPoint", 1, 60);
        time.Done();
        int perScene = f.Integer("levelsPerScene", 1, 1000);
        var scenes = f.Integers("gameplayScenes", 1, 1000);
        f.Done();
        return new LevelRules(winCoins, winBonus, failCoins, perMinute, winSeconds, failSeconds, perScene, scenes);
    }
}

public sealed partial class GameRules
{
    public LevelRules Levels { get; private init; } = null!;
}
