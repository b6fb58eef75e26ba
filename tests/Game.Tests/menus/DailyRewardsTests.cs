/*
 * Checks the daily prize of the main menu: which day is offered after a stored claim, what a claim
 * pays and records, and when nothing is on offer. Menu seeds the stored day and date before the
 * scene opens, and null leaves a key unwritten, as on a first start. The tests read the offer,
 * press the panel's buttons, and return on a later day by moving the calendar and then reloading.
 */
using Coaster.Game.Common;
using Coaster.Game.Menus;

namespace Coaster.Game.Tests.Menus;

public class DailyRewardsTests
{
    // Today is 2026-06-01 unless a case says otherwise.
    const int Today = 20260601;
    /// <summary>
    /// Dates are stored as year, month and day in one number. Yesterday and Today are 70 apart as
    /// numbers, so these values give an order but not a count of days.
    /// </summary>
    const int Yesterday = 20260531;
    const int LastWeek = 20260520;
    const int Tomorrow = 20260602;

    static MenuScene Menu(int? day, int? date) => MenuScene.Open(s =>
    {
        s.SetInt(SaveKeys.PrivacyCheck, 1);
        if (day is { } d) s.SetInt(DailyRewards.DayKey, d);
        if (date is { } t) s.SetInt(DailyRewards.DateKey, t);
    });

    /// <summary>
    /// The offer is the last claimed day plus one, and 0 means none. The length of the gap makes no
    /// difference: day 3 leads to day 4 after one day or twelve.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1)]          // first start
    [InlineData(3, Yesterday, 4)]        // the next day
    [InlineData(3, LastWeek, 4)]         // a missed week goes on where it stopped
    [InlineData(7, Yesterday, 1)]        // after day 7 the cycle starts again
    [InlineData(3, Today, 0)]            // taken today
    [InlineData(9, Yesterday, 1)]        // a day outside 0..7 counts as 0
    [InlineData(-2, Yesterday, 1)]
    [InlineData(0, 0, 1)]
    public void TheDayOfferedFollowsTheLastClaim(int? day, int? date, int offered)
    {
        var m = Menu(day, date);
        Assert.Equal(offered, m.Prizes.OfferedDay);
        Assert.Equal(offered != 0, m.Shown("Canvas/DailyPrize/Badge"));
        // An offer only lights the badge; the panel waits for the player to open it.
        Assert.False(m.Shown("Canvas/DailyRewards"));
    }

    [Fact]
    public void AClockTurnedBackStoresTodayWithoutAPrize()
    {
        var m = Menu(4, Tomorrow);
        Assert.Equal(0, m.Prizes.OfferedDay);
        // Without this rewrite the next day would equal the stored Tomorrow and count as already
        // taken.
        Assert.Equal(Today, m.Saves.GetInt(DailyRewards.DateKey));
        Assert.Equal(4, m.Saves.GetInt(DailyRewards.DayKey));
        Assert.Equal(0, m.Saves.GetInt(SaveKeys.Amount));
        // Prizes resume the next day, with the day after the last one claimed.
        m.Calendar.Today = m.Calendar.Today.AddDays(1);
        m.Reload();
        Assert.Equal(5, m.Prizes.OfferedDay);
    }

    [Fact]
    public void ClaimingPaysThroughTheMenuRecordsTheDayAndWaitsForTomorrow()
    {
        var m = Menu(null, null);
        m.Press("Canvas/DailyPrize");
        Assert.True(m.Shown("Canvas/DailyRewards"));
        Assert.True(m.Shown("Canvas/DailyRewards/Day1/Today"));
        Assert.Equal(DailyRewards.ReadyStatus, m.Text("Canvas/DailyRewards/Status"));
        m.Press("Canvas/DailyRewards/Claim");

        Assert.Equal(1000, m.Saves.GetInt(SaveKeys.Amount));
        Assert.True(m.World.Log.Contains("Day=1"));
        Assert.Equal(1, m.Saves.GetInt(DailyRewards.DayKey));
        Assert.Equal(Today, m.Saves.GetInt(DailyRewards.DateKey));
        Assert.False(m.Shown("Canvas/DailyRewards/Claim"));
        Assert.False(m.Shown("Canvas/DailyPrize/Badge"));
        Assert.True(m.Shown("Canvas/DailyRewards/Day1/Claimed"));
        Assert.Equal(DailyRewards.WaitStatus, m.Text("Canvas/DailyRewards/Status"));

        // A second claim the same day pays nothing.
        m.Prizes.Claim();
        Assert.Equal(1000, m.Saves.GetInt(SaveKeys.Amount));

        m.Calendar.Today = m.Calendar.Today.AddDays(1);
        m.Reload();
        m.Press("Canvas/DailyPrize");
        Assert.Equal(2, m.Prizes.OfferedDay);
        Assert.True(m.Shown("Canvas/DailyRewards/Day2/Today"));
        m.Press("Canvas/DailyRewards/Claim");
        // Day 2 pays with a train and not with coins, so its flag is checked here.
        Assert.Equal(1, m.Saves.GetInt("Bus7"));
        Assert.Equal(2, m.Saves.GetInt(DailyRewards.DayKey));
    }

    [Fact]
    public void APrizeNobodyTookStaysReady()
    {
        var m = Menu(2, Yesterday);
        m.Menu.Enabled = false; // the menu hands prizes out only while it is enabled
        m.Press("Canvas/DailyPrize");
        m.Press("Canvas/DailyRewards/Claim");
        // Day and date may be written only once the prize has been taken. Written earlier, they
        // would use up day 3 with nothing paid.
        Assert.Equal(2, m.Saves.GetInt(DailyRewards.DayKey));
        Assert.Equal(Yesterday, m.Saves.GetInt(DailyRewards.DateKey));
        Assert.Equal(3, m.Prizes.OfferedDay);
        Assert.Equal(0, m.Saves.GetInt(SaveKeys.Amount));

        m.Menu.Enabled = true;
        m.Press("Canvas/DailyRewards/Claim");
        Assert.Equal(5000, m.Saves.GetInt(SaveKeys.Amount));
    }

    [Fact]
    public void ThePrizeNoticeBelongsToItsWorld()
    {
        // Both worlds are alive at once, so a notice shared between them would pay b for a's
        // claim. A single handler also means that one claim is not paid twice.
        var a = Menu(null, null);
        var b = Menu(null, null);
        a.Prizes.Claim();
        Assert.Equal(1000, a.Saves.GetInt(SaveKeys.Amount));
        Assert.Equal(0, b.Saves.GetInt(SaveKeys.Amount));
        Assert.Equal(1, PrizeClaimedNotice.Of(a.World).HandlerCount);
    }
}
