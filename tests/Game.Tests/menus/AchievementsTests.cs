/*
 * Checks the achievements panel of the main menu: which rows offer a claim, which show a tick, and
 * what a claim pays. OpenPanel seeds the saves before the menu scene opens and then presses the
 * panel's button, so a test starts with the panel already decided from those values. Rows reads
 * the panel back as row numbers, and the tests compare saves, labels and shown objects after a
 * press or a direct call.
 */
using Coaster.Game.Common;
using Coaster.Game.Menus;

namespace Coaster.Game.Tests.Menus;

public class AchievementsTests
{
    static MenuScene OpenPanel(int stage, bool train3 = false, bool train5 = false, int[]? claimed = null, int coins = 0)
    {
        var m = MenuScene.Open(s =>
        {
            s.SetInt(SaveKeys.PrivacyCheck, 1);
            s.SetInt(SaveKeys.Amount, coins);
            s.SetInt(SaveKeys.Challengecomplete, stage);
            if (train3) s.SetInt("Bus3", 1);
            if (train5) s.SetInt("Bus5", 1);
            foreach (var k in claimed ?? []) s.SetInt(SaveKeys.Claim(k), 1);
        });
        m.Press("Canvas/AchievementsButton");
        return m;
    }

    /// <summary>
    /// Walks the rows upward from 1, so an expected array must be in ascending order to compare
    /// equal.
    /// </summary>
    static int[] Rows(MenuScene m, string part) =>
        Enumerable.Range(1, Achivements.Rows).Where(k => m.Shown($"Canvas/AchievementsPanel/Row{k}/{part}")).ToArray();

    /// <summary>
    /// Rows 3 and 5 hang on the two train flags, the others on the stage: stage 5 adds rows 6 and 7
    /// to the 1, 2 and 4 of stage 3. A claimed row moves from the due list to the ticks.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, new int[0], new int[0])]               // a fresh game: nothing
    [InlineData(1, false, false, new int[0], new[] { 1 })]
    [InlineData(3, false, false, new int[0], new[] { 1, 2, 4 })]         // passed stages stay claimable
    [InlineData(5, false, false, new[] { 1, 2, 4 }, new[] { 6, 7 })]
    [InlineData(0, true, true, new int[0], new[] { 3, 5 })]
    [InlineData(2, true, false, new[] { 3 }, new[] { 1, 2 })]            // train 3 claimed earlier: its tick only
    public void ThePanelShowsEveryDueUnclaimedRowAndTicksTheClaimedOnes(int stage, bool train3, bool train5, int[] claimed, int[] due)
    {
        var m = OpenPanel(stage, train3, train5, claimed);
        Assert.Equal(due, Rows(m, "Claim"));
        Assert.Equal(claimed, Rows(m, "Tick"));
    }

    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 300)]
    [InlineData(3, 500)]
    [InlineData(4, 1000)]
    [InlineData(5, 500)]
    [InlineData(6, 2000)]
    [InlineData(7, 2000)]
    public void ClaimingARowPaysItsRewardOnce(int row, int reward)
    {
        // Stage 5 with both trains makes all seven rows due, so each case can press its own. The
        // 100 coins at the start show that a reward is added to the balance: row 4 must end at
        // 1100.
        var m = OpenPanel(5, train3: true, train5: true, coins: 100);
        m.Press($"Canvas/AchievementsPanel/Row{row}/Claim");
        Assert.Equal(100 + reward, m.Saves.GetInt(SaveKeys.Amount));
        Assert.Equal(1, m.Saves.GetInt(SaveKeys.Claim(row)));
        Assert.Equal((100 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Text("Canvas/AchievementsPanel/Coins"));
        Assert.False(m.Shown($"Canvas/AchievementsPanel/Row{row}/Claim"));
        Assert.True(m.Shown($"Canvas/AchievementsPanel/Row{row}/Tick"));
        // The claim button is hidden by now, so Pay is called directly: it must itself refuse a
        // row already claimed.
        m.World.FindComponent<Achivements>()!.Pay(row);
        Assert.Equal(100 + reward, m.Saves.GetInt(SaveKeys.Amount));
    }

    [Fact]
    public void ARowThatIsNotDuePaysNothing()
    {
        // Stage 2 is short of row 4, and row 3 lacks its train; the direct calls go round the
        // hidden buttons.
        var m = OpenPanel(2);
        var panel = m.World.FindComponent<Achivements>()!;
        panel.L4_Claim();
        panel.L3_Claim();
        Assert.Equal(0, m.Saves.GetInt(SaveKeys.Amount));
        Assert.Equal(0, m.Saves.GetInt(SaveKeys.Claim(4)));
    }

    [Fact]
    public void EachOpeningDecidesAgainAndTheMenuBadgeFollowsAClaim()
    {
        var m = OpenPanel(0);
        Assert.Empty(Rows(m, "Claim"));
        m.Press("Canvas/AchievementsPanel/Close");
        m.Menu.Claim(6); // all trains, 3 and 5 among them
        m.Press("Canvas/AchievementsButton");
        Assert.Equal(new[] { 3, 5 }, Rows(m, "Claim"));
        m.Press("Canvas/AchievementsPanel/Row3/Claim");
        m.Press("Canvas/AchievementsPanel/Close");
        // Claim(6) brought trains and no coins, so the badge must show row 3's reward alone.
        m.StepSeconds(1.5f);
        Assert.Equal("500", m.Text("Canvas/CoinBadge/Amount"));
    }
}
