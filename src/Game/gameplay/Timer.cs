using System.Collections;
using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Gameplay;

/// <summary>
/// The count-down clock of a timed ride: minutes and seconds in a label, one tick per second of game
/// time, and a failed ride when it runs out. In free ride the failure dialog shows its time-up message.
/// </summary>
/// <remarks>
/// A clock that finds itself at 0:00 while ticking (stopped by hand, revived after running out, or
/// started at 0:00) turns to -1:60 and stays there: the time-up test needs minutes at or below 0 and
/// seconds at or below 0 after a tick, which from -1:60 never comes. The ride keeps going untimed.
/// Time running out after the train has reached the finish fails nothing, and a ride that has failed (or
/// whose train derailed) stops its clock, so its failure text stays the one it failed with.
/// </remarks>
public sealed class Timer : Component
{
    const float TickSeconds = 1f;
    const float SecondsPerMinute = 60f;

    public TextLabel? TimerText;
    public float Minutes;
    public float Seconds;
    public SceneObject? TimesUpDialog;
    public LevelManger? lm;

    public override void OnEnabled()
    {
        World.Clock.Scale = 1f;
        lm = World.FindComponent<LevelManger>();
    }

    public override void OnStarted() => StartRoutine(nameof(Tick));

    IEnumerator Tick()
    {
        yield return new WaitSeconds(TickSeconds);
        CountDown();
    }

    void CountDown()
    {
        // A failed ride (a derailed train included) keeps the time it failed at: the clock stops there.
        if (lm is { RideFailed: true } || lm?.SelectedTrain is { outOfSpeedFlag: true }) return;
        if (!(Seconds > 0f))
        {
            Minutes -= 1f;
            Seconds = SecondsPerMinute;
        }
        if (!(Minutes < 0f)) Seconds -= 1f;

        if (!(Minutes > 0f) && !(Seconds > 0f))
        {
            TimeUp();
            return;
        }
        StartRoutine(nameof(Tick));
    }

    void TimeUp()
    {
        if (lm is null) return;
        // A train that reached the finish with only seconds left has won: the clock keeps going until the
        // completion freeze, but it must not then fail the ride on top of the completion dialog.
        if (lm.selectedplayer?.GetComponent<Vehicle>() is { finish: true }) return;
        if (lm.mode == GameModes.FreeRide && lm.Levelfield is { ChildCount: > 0 } dialog)
        {
            // The dialog's first child holds the plain failure text, then the time-up text.
            var messages = dialog.Child(0);
            if (messages.ChildCount > 1) messages.Child(1).SetActive(true);
            if (messages.ChildCount > 0) messages.Child(0).SetActive(false);
        }
        lm.LevelField();
    }

    public override void OnFrame()
    {
        if (TimerText is null) return;
        // The text is made again only when the clock moved or something else wrote the label: a steady
        // frame allocates nothing.
        if (Minutes == shownMinutes && Seconds == shownSeconds && ReferenceEquals(TimerText.Text, shownText)) return;
        // Between 9 and 10 seconds both rules would apply; the second one's text is the one that stays.
        if (Seconds > 9f) TimerText.Text = Number(Minutes) + ":" + Number(Seconds);
        else if (Seconds < 10f) TimerText.Text = Number(Minutes) + ":0" + Number(Seconds);
        (shownMinutes, shownSeconds, shownText) = (Minutes, Seconds, TimerText.Text);
    }

    float shownMinutes = float.NaN, shownSeconds = float.NaN;
    string? shownText;

    static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts one more tick chain; while another one runs, the clock counts twice a second.</summary>
    public void revive() => StartRoutine(nameof(Tick));

    public void StopTimer()
    {
        Minutes = 0f;
        Seconds = 0f;
    }

    public void MinusMinute() => Minutes -= 1f;

    public void MinusSeconds() => Seconds -= 1f;
}
