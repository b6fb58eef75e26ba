using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Services;

namespace Coaster.Game.Menus;

/// <summary>
/// One prize per local calendar day, in a cycle of seven: the day offered is the last claimed day (mod 7) plus one,
/// so the cycle goes on after a missed day instead of starting over. The last claimed day and its date (yyyymmdd)
/// are kept under "DailyRewardDay" and "DailyRewardDate". A stored date later than today means the clock was turned
/// back: today is stored without a prize, so prizes resume tomorrow. The dialog opens only from its button; a badge
/// on the button says a prize is ready. A claim is handed to the menu through the world's
/// <see cref="PrizeClaimedNotice"/> and recorded only once a handler took it, so a prize is never marked paid
/// without being paid.
/// </summary>
public sealed class DailyRewards : Component, IStateFields
{
    public const string DayKey = "DailyRewardDay";
    public const string DateKey = "DailyRewardDate";
    public const int CycleDays = 7;

    public const string ReadyStatus = "Your prize for today is ready!";
    public const string WaitStatus = "Next prize tomorrow";

    /// <summary>The dialog (Canvas/DailyRewards).</summary>
    public SceneObject? Dialog;

    /// <summary>The "prize ready" mark on the opener (Canvas/DailyPrize/Badge).</summary>
    public SceneObject? Badge;

    /// <summary>The seven day tiles; each has children "Claimed" (tick) and "Today" (highlight).</summary>
    public SceneObject?[] Days = new SceneObject?[CycleDays];

    public SceneObject? ClaimButton;
    public TextLabel? Status;

    /// <summary>The day (1 to 7) offered now, or 0 when today's prize was taken.</summary>
    public int OfferedDay { get; private set; }

    /// <summary>The last claimed day as stored, 0 to 7 (values outside count as 0).</summary>
    public int LastDay { get; private set; }

    public override void OnStarted() => Refresh();

    /// <summary>Opens the dialog with today's state.</summary>
    public void Open()
    {
        Refresh();
        Dialog?.SetActive(true);
    }

    public void Close() => Dialog?.SetActive(false);

    /// <summary>Today as yyyymmdd from the calendar service; 0 in a world without one.</summary>
    public int Today
    {
        get
        {
            if (!World.Services.TryGet<ICalendar>(out var calendar)) return 0;
            var d = calendar.Today;
            return d.Year * 10000 + d.Month * 100 + d.Day;
        }
    }

    /// <summary>Reads the stored history against today and shows it: badge, tiles, Claim button and status.</summary>
    public void Refresh()
    {
        var saves = World.Saves;
        var today = Today;
        if (today == 0)
        {
            // Without a calendar there is no telling whose day it is: no prize, and nothing stored.
            OfferedDay = 0;
            Show();
            return;
        }
        var last = saves.GetInt(DayKey);
        LastDay = last is >= 0 and <= CycleDays ? last : 0;
        var date = saves.GetInt(DateKey);
        if (date > today)
        {
            World.Log.Warning($"Daily prize: the last claim is dated {date}, after today ({today}); the next prize comes tomorrow");
            saves.SetInt(DateKey, today);
            date = today;
        }
        OfferedDay = date < today ? LastDay % CycleDays + 1 : 0;
        Show();
    }

    /// <summary>Claims the day offered: hands it to the menu, then records it. Does nothing with no prize ready.</summary>
    public void Claim()
    {
        Refresh();
        var day = OfferedDay;
        if (day == 0) return;
        if (PrizeClaimedNotice.Of(World).Raise(day) == 0)
        {
            World.Log.Warning($"Daily prize: nobody took the prize of day {day}; it stays ready");
            return;
        }
        World.Saves.SetInt(DayKey, day);
        World.Saves.SetInt(DateKey, Today);
        World.Audio.PlayOneShot(AudioClip.Named(ClipNames.Coin));
        Refresh();
    }

    void Show()
    {
        Badge?.SetActive(OfferedDay != 0);
        ClaimButton?.SetActive(OfferedDay != 0);
        if (Status is not null) Status.Text = OfferedDay != 0 ? ReadyStatus : WaitStatus;
        // Ticks on the days of this cycle already claimed; after day 7 they clear once the next cycle's day 1 is on offer.
        for (var i = 0; i < Days.Length; i++)
        {
            if (Days[i] is not { } tile) continue;
            var day = i + 1;
            var claimed = OfferedDay != 1 && day <= LastDay;
            tile.Find("Claimed")?.SetActive(claimed);
            tile.Find("Today")?.SetActive(day == OfferedDay);
        }
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["today"] = Today.ToString(CultureInfo.InvariantCulture);
        fields["offeredDay"] = OfferedDay;
        fields["lastDay"] = LastDay;
    }
}
