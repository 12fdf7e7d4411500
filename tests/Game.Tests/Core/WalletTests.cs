/*
 * Checks the coin wallet against the preference store of a headless engine. A test opens its own
 * host, which becomes the current engine, then calls the static Wallet and reads the stored
 * numbers back through host.Engine.Prefs, so the return value and what was saved are judged apart.
 * Wallet and Prefs are static and act on the current engine, so the order is host, stored values,
 * listener, wallet call.
 */
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Game.Tests.Core;

public class WalletTests
{
    /// <summary>
    /// The callback runs after MakeCurrent because Prefs writes to the current engine; seeded
    /// earlier, the values would miss this host's store.
    /// </summary>
    private static HeadlessHost Host(Action? prefs = null)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        prefs?.Invoke();
        return host;
    }

    /// <summary>
    /// A sum past the largest integer is held there: int.MaxValue - 10 plus 11 would overshoot by
    /// one. A negative stored balance counts as zero, so -500 plus 100 gives 100, not -400.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 250)]
    [InlineData(1000, 0, 1000)]
    [InlineData(int.MaxValue - 10, 10, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 11, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-500, 100, 100)]
    public void Adding_pays_in_and_stops_at_the_largest_integer(int stored, int amount, int expected)
    {
        foreach (var balance in new[] { CoinBalance.Cash, CoinBalance.Parking })
        {
            using var host = Host(() => Prefs.SetInt(Wallet.Key(balance), stored));
            var heard = new List<(CoinBalance, int)>();
            Wallet.Changed += (b, n) => heard.Add((b, n));
            Assert.Equal(expected, Wallet.Add(balance, amount));
            Assert.Equal(expected, host.Engine.Prefs.GetInt(Wallet.Key(balance)));
            // One event per call, carrying the new balance and not the amount paid in; adding 0 to
            // 1000 still reports 1000.
            Assert.Equal([(balance, expected)], heard);
        }
    }

    [Theory]
    [InlineData(1000, 999, true, 1)]
    [InlineData(1000, 1000, true, 0)]
    [InlineData(1000, 1001, false, 1000)]
    [InlineData(-20, 1, false, -20)]
    public void Spending_takes_the_price_only_when_the_balance_pays_it(int stored, int price, bool paid, int left)
    {
        using var host = Host(() => Prefs.SetInt(PrefKeys.Coins, stored));
        int changes = 0;
        Wallet.Changed += (_, _) => changes++;
        Assert.Equal(paid, Wallet.Spend(CoinBalance.Parking, price));
        // A refusal leaves the stored number untouched, even a negative one: -20 stays -20 and is
        // not tidied to zero.
        Assert.Equal(left, host.Engine.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(paid ? 1 : 0, changes);
        Assert.False(host.Engine.Prefs.HasKey(PrefKeys.TotalCoins));
    }

    [Fact]
    public void A_refused_purchase_on_a_fresh_store_writes_no_key()
    {
        using var host = Host();
        Assert.False(Wallet.Spend(CoinBalance.Cash, 1));
        Assert.False(host.Engine.Prefs.HasKey(PrefKeys.TotalCoins));
    }

    [Fact]
    public void The_balances_are_kept_apart()
    {
        using var host = Host();
        Wallet.Add(CoinBalance.Cash, 700);
        Wallet.Add(CoinBalance.Parking, 30);
        Assert.True(Wallet.Spend(CoinBalance.Cash, 500));
        Assert.False(Wallet.Spend(CoinBalance.Parking, 31));
        // The key names are spelled out so that a changed constant, which would lose players'
        // stored balances, fails here.
        Assert.Equal(200, host.Engine.Prefs.GetInt("totalCoins"));
        Assert.Equal(30, host.Engine.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void A_negative_stored_balance_reads_as_zero_with_one_log_line()
    {
        using var host = Host(() => Prefs.SetInt(PrefKeys.TotalCoins, -42));
        Assert.Equal(0, Wallet.Read(CoinBalance.Cash));
        Assert.Equal(0, Wallet.Read(CoinBalance.Cash));
        // Two reads but one log line, so the warning is not repeated; the stored -42 also
        // survives, as reading does not write.
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("\"totalCoins\" was stored as -42"));
        Assert.Equal(-42, host.Engine.Prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Fact]
    public void Negative_amounts_are_refused()
    {
        using var host = Host();
        Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.Add(CoinBalance.Cash, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.Spend(CoinBalance.Cash, -1));
        Assert.False(host.Engine.Prefs.HasKey(PrefKeys.TotalCoins));
    }

    [Fact]
    public void Listeners_hear_only_their_own_engine()
    {
        using var first = Host();
        int heard = 0;
        // The listener is attached while the first engine is current, which ties it to that
        // engine.
        Wallet.Changed += (_, _) => heard++;
        using (var second = Host())
        {
            Wallet.Add(CoinBalance.Cash, 5);
            Assert.Equal(0, heard);
        }
        // Opening the second host made its engine current, so the first must be made current again
        // before its wallet can be used.
        first.Engine.MakeCurrent();
        Wallet.Add(CoinBalance.Cash, 5);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_listener_that_was_removed_hears_no_more_changes()
    {
        using var host = Host();
        var heard = new List<int>();
        Action<CoinBalance, int> listener = (_, amount) => heard.Add(amount);
        int others = 0;
        Wallet.Changed += listener;
        Wallet.Changed += (_, _) => others++;
        Wallet.Add(CoinBalance.Cash, 5);
        Wallet.Changed -= listener;
        Wallet.Add(CoinBalance.Cash, 5);
        Wallet.Spend(CoinBalance.Cash, 3);
        Assert.Equal([5], heard);
        Assert.Equal(3, others); // the other listener still hears every change
    }
}
