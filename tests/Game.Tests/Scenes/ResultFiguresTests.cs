/*
 * Plays a level in a headless host and checks that the numbers, icons and wording shown to the
 * player agree with the wallet and the collision count. The two panel tests start from OpenLevel,
 * which leaves a first level past its countdown; one then drives the win through the finish
 * trigger, the other inspects the parking card without finishing. The notice test needs no scene,
 * since its text depends on the hit count alone.
 */
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Game.Tests.Driving;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Scenes;

/// <summary>The figures of the result panels and notices read as what they are.</summary>
public class ResultFiguresTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost OpenLevel(int map)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 30f });
        GameSetup.Install(host.Engine);
        Prefs.SetInt(PrefKeys.CurTheme, map);
        Prefs.SetInt(PrefKeys.CurLevel, 0);
        // Marked as already shown, so the key card does not open by itself on this first level.
        Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
        host.Open(2);
        host.RunSeconds(4.5f);
        return host;
    }

    [Fact]
    public void The_driving_win_panel_rows_add_up_to_the_new_balance_its_last_row_names()
    {
        using var host = OpenLevel(0);
        // Read before the finish is entered, because the win changes the balance.
        int before = Wallet.Read(CoinBalance.Cash);
        var player = GameManager.Instance!.player!.FindDeep("PlayerCollider")!.Get<Collider>()!;
        DrivingScene.Enter(Entity.FindFirst<endpoint>()!, player);
        Assert.True(host.RunUntil(() => host.Find("Canvas/CompletePanel").ActiveSelf, 10f), "the win panel never came up");
        var card = host.Find("Canvas/CompletePanel/Card");
        var last = card.Find(Content.Scenes.DrivingContent.TotalRow)!;
        // The panel can be up before its figures are final, so the rows are parsed only once the
        // last one matches the wallet.
        Assert.True(host.RunUntil(() => last.Find("Value")!.Get<UiText>()!.Text == Wallet.Read(CoinBalance.Cash).ToString(), 10f), "the last row never showed the balance");

        var rows = card.Children.Where(c => c.Find("Value") != null).ToList();
        var values = rows.Select(r => int.Parse(r.Find("Value")!.Get<UiText>()!.Text)).ToList();
        Assert.Equal(4, rows.Count);
        Assert.Equal("NEW BALANCE", rows[3].Find("Caption")!.Get<UiText>()!.Text);
        Assert.Equal(Wallet.Read(CoinBalance.Cash), values[3]);
        // Relies on child order: with 100 before and rows of 50, 20 and 10, the fourth must read
        // 180.
        Assert.Equal(before + values.Take(3).Sum(), values[3]);
    }

    [Fact]
    public void The_parking_result_figures_carry_the_parking_token()
    {
        using var host = OpenLevel(1);
        var card = host.Find("Canvas/ParkingSuccess/FinishMenu/Card");
        foreach (var row in new[] { "Coins", "Bonus", "Balance" })
            Assert.Same(BalancePills.Icon(CoinBalance.Parking), card.Find(row + "Icon")!.Get<UiImage>()!.Sprite);
        Assert.Null(card.Find("CurrentTimeIcon"));
    }

    /// <summary>
    /// The fourth hit fails the level, so the count is 4 minus the hits: 1 leaves 3, and 3 leaves
    /// one, worded in the singular.
    /// </summary>
    [Theory]
    [InlineData(1, "Collision! 3 more fail the level")]
    [InlineData(2, "Collision! 2 more fail the level")]
    [InlineData(3, "Collision! One more fails the level")]
    [InlineData(4, "Too many collisions!")]
    public void The_collision_notice_says_how_many_more_hits_fail_the_level(int hits, string notice) =>
        Assert.Equal(notice, CollisionCounter.NoticeFor(hits));
}
