using System.Runtime.CompilerServices;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>The game's two coin balances, kept apart: no operation moves coins from one to the other.</summary>
public enum CoinBalance
{
    /// <summary>"totalCoins": driving results, vehicles, advert rewards.</summary>
    Cash = 0,

    /// <summary>"Coins": parking results, paint colours, wheel rims.</summary>
    Parking = 1,
}

/// <summary>
/// Every payment into and out of the coin balances goes through here. Additions stop at the
/// largest integer instead of wrapping round; a purchase the balance cannot pay is refused and
/// writes nothing; a negative balance found in the store (a damaged or edited file) counts as 0,
/// with one log line. Labels that show a balance can listen to <see cref="Changed"/>. The state,
/// listeners included, belongs to the running engine.
/// </summary>
public static class Wallet
{
    private sealed class State
    {
        public Action<CoinBalance, int>? Changed;
        public readonly bool[] NegativeLogged = new bool[2];
    }

    private static readonly ConditionalWeakTable<Engine, State> PerEngine = new();

    private static State Current => PerEngine.GetValue(Engine.Current, _ => new State());

    /// <summary>Raised after a balance has been written, with the balance and its new amount.</summary>
    public static event Action<CoinBalance, int>? Changed
    {
        add => Current.Changed += value;
        remove => Current.Changed -= value;
    }

    /// <summary>The preferences key of a balance.</summary>
    public static string Key(CoinBalance balance) => balance switch
    {
        CoinBalance.Cash => PrefKeys.TotalCoins,
        CoinBalance.Parking => PrefKeys.Coins,
        _ => throw new ArgumentOutOfRangeException(nameof(balance), balance, "no such coin balance"),
    };

    /// <summary>The balance as stored; a negative stored amount reads as 0.</summary>
    public static int Read(CoinBalance balance)
    {
        string key = Key(balance);
        int stored = Prefs.GetInt(key);
        if (stored >= 0) return stored;
        var state = Current;
        if (!state.NegativeLogged[(int)balance])
        {
            state.NegativeLogged[(int)balance] = true;
            Log.Line($"Coin balance \"{key}\" was stored as {stored}; it counts as 0");
        }
        return 0;
    }

    /// <summary>Pays coins in (at most up to the largest integer) and returns the new balance.</summary>
    public static int Add(CoinBalance balance, int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        int old = Read(balance);
        int now = amount > int.MaxValue - old ? int.MaxValue : old + amount;
        Write(balance, now);
        return now;
    }

    /// <summary>Takes the price when the balance can pay it; false, with nothing written, when it cannot.</summary>
    public static bool Spend(CoinBalance balance, int price)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        int old = Read(balance);
        if (old < price) return false;
        Write(balance, old - price);
        return true;
    }

    /// <summary>Sets the balance of a first run to its starting amount (whatever was stored before).</summary>
    public static void StartWith(CoinBalance balance, int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Write(balance, amount);
    }

    private static void Write(CoinBalance balance, int amount)
    {
        Prefs.SetInt(Key(balance), amount);
        Current.Changed?.Invoke(balance, amount);
    }
}
