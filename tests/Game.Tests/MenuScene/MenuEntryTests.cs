/*
 * Covers what the menu scene does on entry: which panel opens, when it opens, and which stored
 * progress is set up or left alone. Each test fills the store before the scene opens, then
 * advances simulated time and reads panels and preferences. Without a nickname the profile comes
 * up, with one the main menu and then the daily reward, and a next-level request leads straight to
 * a selection panel.
 */
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

public class MenuEntryTests
{
    [Theory]
    [InlineData(null, null, 1)]   // a fresh store: every map at its first level, the starting coins
    [InlineData(3, 4321, 1)]      // progress without a nickname (the command line, an older game): kept
    [InlineData(3, 0, 2)]         // a balance spent down to nothing is not topped up
    public void A_first_entry_opens_every_map_but_keeps_progress_already_in_the_store(int? level, int? coins, int finalTheme)
    {
        using var f = new MenuFixture(p =>
        {
            // A null case writes no key at all, which is different from storing 0. Missing coins
            // become the starting amount, while a stored 0 stays 0.
            if (level is int l) p.SetInt(PrefKeys.ThemeFLevel(0), l);
            if (coins is int c) p.SetInt(PrefKeys.TotalCoins, c);
            p.SetInt(PrefKeys.FinalTheme, finalTheme);
        });
        // It still asks for the nickname, once the first-run intro has played.
        f.RunUntilShown("UserProfile", 12f);
        // Both 1 and 2 are raised to 3, the index of the last of the four maps checked here.
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.FinalTheme));
        Assert.Equal(level ?? 0, f.Prefs.GetInt(PrefKeys.ThemeFLevel(0)));
        for (int map = 1; map < 4; map++) Assert.Equal(0, f.Prefs.GetInt(PrefKeys.ThemeFLevel(map)));
        Assert.Equal(coins ?? GameRules.Current.Start.TotalCoins, f.Prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Fact]
    public void A_first_entry_shows_the_profile_and_once_it_is_closed_every_later_entry_is_a_returning_one_that_keeps_progress()
    {
        // The intro has been seen; the nickname was never given.
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.FirstRun, 3));
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.FinalTheme));
        for (int map = 0; map < 4; map++) Assert.Equal(0, f.Prefs.GetInt(PrefKeys.ThemeFLevel(map)));

        // The two checks fall at 1.4 s and 1.6 s after entry, so the profile has to open between
        // them.
        f.Host.RunSeconds(1.4f);
        Assert.False(f.Shows("UserProfile"));
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Shows("UserProfile"));
        Assert.False(f.Shows("MainMenu"));

        var field = f.Host.Find("Canvas/UserProfile/Window/Nickname").Get<UiInputField>()!;
        Assert.Equal(PlayerProfile.DefaultName, field.Text);
        field.Text = "";
        field.Type("Speedy Sam the Parking Champion");
        f.Host.Press("Canvas/UserProfile/Window/Save");
        Assert.True(f.Prefs.HasKey(PrefKeys.Nickname));
        // The typed text is cut to its first 16 characters, spaces included, which ends it at the
        // P of Parking.
        Assert.Equal("Speedy Sam the P", PlayerProfile.Load());
        f.RunUntilShown("MainMenu", 1f);
        Assert.False(f.Shows("UserProfile"));
        Assert.Equal("Speedy Sam the P", f.Host.TextOf("Canvas/MainMenu/TopBar/Profile/Name"));

        // Progress made since, then the menu opens again.
        f.Prefs.SetInt(PrefKeys.ThemeFLevel(0), 5);
        f.Prefs.SetInt(PrefKeys.ThemeFLevel(2), 3);
        // Set below the 3 that the first entry stored, so a repeated first-time set-up would show
        // up as a 3 after the menu opens again.
        f.Prefs.SetInt(PrefKeys.FinalTheme, 2);
        f.Host.Open(1);
        f.Host.RunSeconds(2f);
        Assert.True(f.Shows("MainMenu"));
        Assert.False(f.Shows("UserProfile"));
        Assert.Equal(5, f.Prefs.GetInt(PrefKeys.ThemeFLevel(0)));
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.ThemeFLevel(2)));
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.FinalTheme));
        Assert.Equal("Speedy Sam the P", f.Host.TextOf("Canvas/MainMenu/TopBar/Profile/Name"));
    }

    [Fact]
    public void A_returning_player_gets_the_main_menu_after_half_a_second_and_the_daily_reward_two_seconds_after_entry()
    {
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.TotalCoins, 1234)));
        // The checks at 0.45 s and 0.55 s enclose the half second. Those at 1.95 s and 2.05 s do
        // the same for the daily reward.
        f.Host.RunSeconds(0.45f);
        Assert.False(f.Shows("MainMenu"));
        f.Host.RunSeconds(0.1f);
        Assert.True(f.Shows("MainMenu"));
        Assert.Equal("MenuIn", f.Menu.mainMenuAnimtor!.CurrentState);

        f.Host.RunSeconds(1.4f); // 1.95 s after entry
        Assert.False(f.Shows("DailyReward"));
        f.Host.RunSeconds(0.1f);
        Assert.True(f.Shows("DailyReward"));
        Assert.True(f.Shows("MainMenu"));
        Assert.False(f.Shows("UserProfile"));
        Assert.Equal("1234", f.Host.TextOf("Canvas/MainMenu/TopBar/Balances/Cash/Amount"));
        // The garage has not been opened in this run, yet its label must already hold the amount.
        Assert.Equal("1234", f.Host.TextOf("Canvas/Garage/Balances/Cash/Amount"));
    }

    [Theory]
    [InlineData(false, "LevelSelection", "MapSelection")]
    [InlineData(true, "MapSelection", "LevelSelection")]
    public void A_requested_next_level_opens_the_selection_directly_without_main_menu_or_daily_reward(bool nextMap, string opens, string stays)
    {
        using var f = new MenuFixture(MenuFixture.Returning(), nextLevel: true, nextMap: nextMap);
        f.Host.RunSeconds(0.45f);
        Assert.False(f.Shows(opens));
        f.Host.RunSeconds(0.1f);
        Assert.True(f.Shows(opens));
        // This brings the run to about 3 s, past the two seconds after which a returning player
        // would otherwise get the daily reward.
        f.Host.RunSeconds(2.5f);
        Assert.False(f.Shows(stays));
        Assert.False(f.Shows("MainMenu"));
        Assert.False(f.Shows("DailyReward"));
        // Opening the selection leaves the request set, so code that relies on the flag can still
        // read it afterwards.
        Assert.True(GameManager.IsNextLevelRequested);
    }

    [Fact]
    public void A_first_run_gets_the_starting_coins_once()
    {
        using var f = new MenuFixture();
        Assert.Equal(ParkDrive.Game.Content.Scenes.MenuScene.StartingCoins, f.Prefs.GetInt(PrefKeys.TotalCoins));
        f.Prefs.SetInt(PrefKeys.TotalCoins, 20);
        // The second entry finds 20 coins in the store and must leave them, although no nickname
        // has been saved yet.
        f.Host.Open(1);
        Assert.Equal(20, f.Prefs.GetInt(PrefKeys.TotalCoins));
    }
}
