/*
 * Drives the train choosing screen by clicks, keys, swipes and direct calls, and checks what it
 * shows and what it saves. Open seeds the coins and any further saves before the scene loads, and
 * BrowseTo then walks right from the first train. Positions run from 0 to 7 and index the saves,
 * while the showroom objects are named Car1 to Car8, so position 3 is Car4. The current position,
 * BusSelection.BusNo, is read through the type and not through a screen, so a test opens its own
 * screen before reading it.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;
using Coaster.Game.Scenes;

namespace Coaster.Game.Tests.Menus;

public class BusSelectionTests
{
    /// <summary>
    /// The coins are written first, so a saves action passed in can still overwrite them.
    /// </summary>
    static ChoosingScreen Open(int coins = 0, Action<SaveStore>? saves = null) =>
        ChoosingScreen.Start(SceneNames.BusSelection, s =>
        {
            s.SetInt(SaveKeys.Amount, coins);
            saves?.Invoke(s);
        });

    /// <summary>
    /// Counts steps from where the screen stands, which is position 0 after Open, so 7 is the
    /// furthest it can go. A refused click fails here and not in some later assertion.
    /// </summary>
    static void BrowseTo(ChoosingScreen screen, int position)
    {
        for (var i = 0; i < position; i++) Assert.True(screen.Click("Canvas/Next"));
    }

    [Fact]
    public void OpensOnTheFreeTrainReadyToContinue()
    {
        // A stored position of 5 must not move the screen: it still opens on Car1.
        var screen = Open(saves: s => s.SetInt(SaveKeys.BusValue, 5));
        Assert.Equal(5, screen.Int(SaveKeys.BusValue)); // not written until the player browses
        Assert.True(screen.Shown("Showroom/Car1"));
        for (var n = 2; n <= 8; n++) Assert.False(screen.Shown($"Showroom/Car{n}"));
        Assert.False(screen.Shown("Showroom/Car1/Lock"));
        // The holder alone is not enough: without a child under Model the showroom would present
        // an empty place.
        Assert.True(screen.Find("Showroom/Car1/Model").ChildCount > 0);
        Assert.True(screen.Shown("Canvas/Continue"));
        Assert.False(screen.Shown("Canvas/Buy"));
        Assert.False(screen.Shown("Canvas/Buy/Price")); // the free train shows no price
        Assert.False(screen.Shown("Canvas/LockImage"));
        Assert.False(screen.Shown("Canvas/LockedMessage"));
        Assert.False(screen.Find("Canvas/Prev").GetComponent<Button>()!.Interactable);
        Assert.Equal("RED ARROW", screen.Text("Canvas/CarName"));
    }

    [Fact]
    public void BrowsingStopsAtBothEnds()
    {
        var screen = Open();
        // False means the press did not reach the button. BusNo must then stay at 0 and not wrap
        // round to the last train.
        Assert.False(screen.Click("Canvas/Prev"));
        Assert.Equal(0, BusSelection.BusNo);

        BrowseTo(screen, 7);
        Assert.Equal(7, BusSelection.BusNo);
        Assert.True(screen.Shown("Showroom/Car8"));
        Assert.False(screen.Shown("Showroom/Car7"));
        Assert.False(screen.Find("Canvas/Next").GetComponent<Button>()!.Interactable);
        Assert.False(screen.Click("Canvas/Next"));
        Assert.Equal(7, BusSelection.BusNo);
        Assert.True(screen.Find("Canvas/Prev").GetComponent<Button>()!.Interactable);
        Assert.Equal(TrainDesignName(7), screen.Text("Canvas/CarName"));
    }

    /// <summary>
    /// The screen shows names in capitals, whatever their case in TrainDesigns; the index is the
    /// position from 0, not the number in the Car name.
    /// </summary>
    static string TrainDesignName(int i) => TrainDesigns.All[i].Name.ToUpperInvariant();

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1500)]
    [InlineData(3, 2000)]
    [InlineData(4, 3000)]
    [InlineData(5, 5000)]
    [InlineData(6, 7000)]
    [InlineData(7, 8000)]
    public void ALockedTrainShowsItsPriceAndIsBoughtAtExactlyThatPrice(int position, int price)
    {
        // Opens with exactly the price in coins, so the purchase must succeed and leave 0. A check
        // that asked for more coins than the price would fail every case here.
        var screen = Open(price);
        BrowseTo(screen, position);
        var n = position + 1;
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.Text("Canvas/Buy/Price"));
        // The saves hold the price while the train is locked; the purchase sets it to 0, as
        // checked below.
        Assert.Equal(price, screen.Int(SaveKeys.BusPrice(position)));
        Assert.Equal(position, screen.Int(SaveKeys.BusValue));
        Assert.True(screen.Shown($"Showroom/Car{n}/Lock"));
        Assert.True(screen.Shown("Canvas/LockImage"));
        Assert.True(screen.Shown("Canvas/LockedMessage"));
        Assert.False(screen.Shown("Canvas/Continue"));

        Assert.True(screen.Click("Canvas/Buy"));
        Assert.Equal(0, screen.Int(SaveKeys.Amount));
        // A purchase sets two flags, owned and unlocked. Later tests set just one of them to see
        // that either is enough.
        Assert.Equal(1, screen.Int(SaveKeys.Bus(position)));
        Assert.Equal(1, screen.Int(SaveKeys.BusUnlock(position)));
        Assert.Equal(0, screen.Int(SaveKeys.BusPrice(position)));
        Assert.False(screen.Shown($"Showroom/Car{n}/Lock"));
        Assert.False(screen.Shown("Canvas/Buy"));
        Assert.False(screen.Shown("Canvas/LockImage"));
        Assert.False(screen.Shown("Canvas/LockedMessage")); // not left saying "locked" beside the purchase notice
        Assert.True(screen.Shown("Canvas/Continue"));
        Assert.True(screen.Shown("Canvas/PurchaseDone"));
        Assert.Equal("0", screen.Text("Canvas/CoinBadge/Amount"));
        // Seconds turns 3.1 into 186 frames, by which time the purchase notice must have gone by
        // itself.
        screen.Seconds(3.1f);
        Assert.False(screen.Shown("Canvas/PurchaseDone"));
    }

    /// <summary>
    /// One coin under the lowest and the highest price, 1000 and 8000. With the exact prices tested
    /// above, this fixes the limit at both ends of the range.
    /// </summary>
    [Theory]
    [InlineData(1, 999)]
    [InlineData(7, 7999)]
    public void OneCoinShortShowsThePanelAndChargesNothing(int position, int coins)
    {
        var screen = Open(coins);
        BrowseTo(screen, position);
        Assert.True(screen.Click("Canvas/Buy"));
        Assert.True(screen.Shown("Canvas/NotEnoughCoins"));
        Assert.Equal(coins, screen.Int(SaveKeys.Amount));
        Assert.Equal(0, screen.Int(SaveKeys.Bus(position)));
        Assert.True(screen.Shown($"Showroom/Car{position + 1}/Lock"));

        // The panel covers the screen: the buy button under it cannot be pressed.
        Assert.False(screen.Click("Canvas/Buy"));
        Assert.True(screen.Click("Canvas/NotEnoughCoins/Ok"));
        Assert.False(screen.Shown("Canvas/NotEnoughCoins"));

        // Back closes it too, and leaves the screen where it was.
        Assert.True(screen.Click("Canvas/Buy"));
        screen.Key(GameKey.Back);
        Assert.False(screen.Shown("Canvas/NotEnoughCoins"));
        Assert.Equal(SceneNames.BusSelection, screen.Current);
    }

    [Fact]
    public void ATrainOwnedButNotUnlockedIsOpenAndNeverChargedAgain()
    {
        // Only the owned flag is set. 5000 coins would cover this train's price of 2000, so an
        // unchanged balance means that no charge was made, not that the coins ran short.
        var screen = Open(5000, s => s.SetInt(SaveKeys.Bus(3), 1));
        BrowseTo(screen, 3);
        Assert.False(screen.Shown("Showroom/Car4/Lock"));
        Assert.True(screen.Shown("Canvas/Continue"));
        Assert.False(screen.Shown("Canvas/Buy"));

        // Buy is hidden for this train, so the purchase is called directly. It must leave the
        // coins alone, and the missing unlock flag must be set by the end.
        screen.World.FindComponent<BusSelection>()!.VehiclePurchase();
        Assert.Equal(5000, screen.Int(SaveKeys.Amount));
        Assert.Equal(1, screen.Int(SaveKeys.BusUnlock(3)));
    }

    [Fact]
    public void ContinueHandsTheTrainOnAndALockedOneGoesNowhere()
    {
        // The reverse of the case above: position 2 is unlocked but not owned, and position 1, on
        // the way to it, stays locked.
        var screen = Open(saves: s => s.SetInt(SaveKeys.BusUnlock(2), 1));
        BrowseTo(screen, 1);
        // Continue is hidden on a locked train, so this direct call tests the refusal inside
        // OnNext. The step after it gives a wrongly requested load the time to show.
        screen.World.FindComponent<BusSelection>()!.OnNext();
        screen.World.Step();
        Assert.Equal(SceneNames.BusSelection, screen.Current);

        Assert.True(screen.Click("Canvas/Next"));
        Assert.True(screen.Click("Canvas/Continue"));
        Assert.Equal(SceneNames.ModeSelection, screen.Current);
        // RikshawNo takes the position counted from 0, so Car3 is handed on as 2.
        Assert.Equal(2, screen.Int(SaveKeys.RikshawNo));
    }

    [Fact]
    public void ATrainObjectWithoutALockOverlayCountsAsUnlocked()
    {
        // A bare fixture: two train objects, the second with only a model under it.
        var world = new World();
        // OnNext loads the mode screen at the end of this test, so the scenes must be known to
        // this bare world too.
        GameScenes.Register(world.Scenes);
        BusSelection? bus = null;
        world.Build(w =>
        {
            var first = w.Create("First");
            var second = w.Create("Second");
            w.Create("Model", second);
            second.SetActive(false);
            bus = w.Create("Screen").AddComponent<BusSelection>();
            bus.Bus = [first, second];
            // NextButton is the object that continues, not the arrow that browses. Its active
            // state tells the test whether the screen takes the current train as open.
            bus.NextButton = w.Create("Continue");
        });
        world.Step();
        // The fixture has no arrows to press, so the browsing method is called directly and moves
        // to position 1. That train has no Lock child, and the screen must cope with that and
        // offer Continue.
        bus!.RightClick();
        Assert.True(bus.NextButton!.ActiveSelf);
        bus.OnNext();
        world.Step();
        Assert.Equal(1, world.Saves.GetInt(SaveKeys.RikshawNo));
        Assert.Equal(SceneNames.ModeSelection, world.Scenes.Current.Name);
    }

    [Fact]
    public void KeysBrowseBuyAndContinue()
    {
        // 1000 coins pay for position 1 exactly and leave 0, so the same Confirm key meets an
        // affordable train first and then, at position 2, one that is too dear.
        var screen = Open(1000);
        screen.Key(GameKey.Left);
        Assert.Equal(0, BusSelection.BusNo);
        screen.Key(GameKey.Right);
        Assert.Equal(1, BusSelection.BusNo);

        screen.Key(GameKey.Confirm); // a locked train: Enter buys it
        Assert.Equal(1, screen.Int(SaveKeys.Bus(1)));
        Assert.Equal(0, screen.Int(SaveKeys.Amount));

        screen.Key(GameKey.Right);
        screen.Key(GameKey.Confirm); // too few coins: the panel
        Assert.True(screen.Shown("Canvas/NotEnoughCoins"));
        screen.Key(GameKey.Confirm); // the first Enter in the panel takes the focus to Ok, the next presses it
        screen.Key(GameKey.Confirm);
        Assert.False(screen.Shown("Canvas/NotEnoughCoins"));
        screen.Key(GameKey.Confirm); // and the Enter after that opens it again: it is not swallowed for good
        Assert.True(screen.Shown("Canvas/NotEnoughCoins"));
        screen.Key(GameKey.Back);

        // Goes back from position 2 to position 1, which was bought above and so is open.
        screen.Key(GameKey.Left);
        screen.Key(GameKey.Confirm); // the bought train: Enter continues
        Assert.Equal(SceneNames.ModeSelection, screen.Current);
        Assert.Equal(1, screen.Int(SaveKeys.RikshawNo));
    }

    /// <summary>
    /// The first case travels 260 to the left and moves on one train; the second travels only 30
    /// and must leave the position at 0.
    /// </summary>
    [Theory]
    [InlineData(640f, 300f, 380f, 1)]   // dragged to the left: the next train
    [InlineData(640f, 300f, 640f + 30f, 0)] // too short a drag is no swipe
    public void ASwipeAcrossTheShowroomBrowses(float fromX, float y, float toX, int expected)
    {
        var screen = Open();
        Swipe(screen, fromX, y, toX);
        Assert.Equal(expected, BusSelection.BusNo);
        // Only the case that moved on has an earlier train to swipe back to.
        if (expected == 1)
        {
            Swipe(screen, 380f, y, 640f); // and back to the right
            Assert.Equal(0, BusSelection.BusNo);
        }
    }

    [Fact]
    public void ADragThatStartsOnAButtonIsNoSwipe()
    {
        var screen = Open();
        // The drag from here covers 400 to the left, more than the 260 that browses in the test
        // above, so only its start on the button can keep the position at 0.
        var next = Coaster.Engine.Ui.UiRect.ScreenRectOf(screen.Find("Canvas/Next")).Center;
        Swipe(screen, next.X, next.Y, next.X - 400f);
        Assert.Equal(0, BusSelection.BusNo);
    }

    /// <summary>
    /// Presses at the start, moves halfway while still pressed, then releases at the end, with a
    /// frame after each, so the screen sees a drag in progress and not a jump. Two frames follow
    /// the release, so its effect is in place when the caller checks.
    /// </summary>
    static void Swipe(ChoosingScreen screen, float fromX, float y, float toX)
    {
        var input = screen.World.Input;
        input.SetPointer(new System.Numerics.Vector2(fromX, y), true);
        screen.World.Step();
        input.SetPointer(new System.Numerics.Vector2((fromX + toX) / 2f, y), true);
        screen.World.Step();
        input.SetPointer(new System.Numerics.Vector2(toX, y), false);
        screen.World.Step(2);
    }

    [Fact]
    public void BackLeadsToTheMainMenu()
    {
        var screen = Open();
        screen.Key(GameKey.Back);
        Assert.Equal(SceneNames.MainMenu, screen.Current);

        // The first screen has already left for the main menu, so the button needs a new one.
        screen = Open();
        Assert.True(screen.Click("Canvas/Back"));
        Assert.Equal(SceneNames.MainMenu, screen.Current);
    }

    [Fact]
    public void TheUnlockAllCardOnlyInformsAndCloses()
    {
        // All seven priced trains cost 27500 together. With 100000 coins the card could afford
        // them, so the unchanged balance and the train still not owned show that it sells nothing.
        var screen = Open(100000);
        Assert.True(screen.Click("Canvas/UnlockAll"));
        Assert.True(screen.Shown("Canvas/UnlockDialog"));
        Assert.True(screen.Click("Canvas/UnlockDialog/Close"));
        Assert.False(screen.Shown("Canvas/UnlockDialog"));
        Assert.Equal(100000, screen.Int(SaveKeys.Amount));
        Assert.Equal(0, screen.Int(SaveKeys.Bus(1)));
    }

    [Fact]
    public void UpAndDownChooseTheUnlockCardByKeyAndTheRingShowsTheChoice()
    {
        var screen = Open(100000);
        var keys = screen.Find("BusSelection").GetComponent<BusSelectionKeys>()!;
        Assert.False(screen.Shown("Canvas/Continue/Focus")); // no ring before the keys are used

        // SpeedUp and SpeedDown serve as up and down on this screen: up chooses the unlock card,
        // down returns to the Continue or Buy button.
        screen.Key(GameKey.SpeedUp);
        Assert.True(keys.OnUnlockCard);
        Assert.True(screen.Shown("Canvas/UnlockAll/Focus"));
        Assert.False(screen.Shown("Canvas/Continue/Focus"));

        screen.Key(GameKey.Confirm); // opens the card, with its Close chosen: the next Enter closes it
        Assert.True(screen.Shown("Canvas/UnlockDialog"));
        Assert.Equal(SceneNames.BusSelection, screen.Current);
        Assert.False(screen.Shown("Canvas/UnlockAll/Focus"));
        screen.Key(GameKey.Confirm);
        Assert.False(screen.Shown("Canvas/UnlockDialog"));
        Assert.Equal(100000, screen.Int(SaveKeys.Amount));
        Assert.True(screen.Shown("Canvas/UnlockAll/Focus")); // the choice is where it was

        screen.Key(GameKey.SpeedDown);
        Assert.True(screen.Shown("Canvas/Continue/Focus"));
        screen.Key(GameKey.Right); // a locked train: the ring is on Buy
        Assert.True(screen.Shown("Canvas/Buy/Focus"));
        screen.Key(GameKey.SpeedUp);
        screen.Key(GameKey.Left); // browsing brings the choice back down
        Assert.False(keys.OnUnlockCard);
        Assert.True(screen.Shown("Canvas/Continue/Focus"));

        screen.Key(GameKey.SpeedUp);
        screen.Key(GameKey.Confirm);
        screen.Key(GameKey.Back); // Back closes the card opened by key and stays on the screen
        Assert.False(screen.Shown("Canvas/UnlockDialog"));
        Assert.Equal(SceneNames.BusSelection, screen.Current);
        screen.Key(GameKey.Confirm); // and the Enter after it is not lost
        Assert.True(screen.Shown("Canvas/UnlockDialog"));
        screen.Key(GameKey.Back);

        var input = screen.World.Input; // the pointer in use: the ring goes
        // Pressed and released at the same point, this is no swipe, so the train stays and only
        // the focus ring is affected.
        input.SetPointer(new System.Numerics.Vector2(640f, 300f), true);
        screen.World.Step();
        input.SetPointer(new System.Numerics.Vector2(640f, 300f), false);
        screen.World.Step();
        Assert.False(screen.Shown("Canvas/UnlockAll/Focus"));
        Assert.False(keys.ShowsFocus);
    }

    [Fact]
    public void TheDailyPrizeUnlocksEveryTrainOnScreenAtOnce()
    {
        var screen = Open();
        // Stops on a locked train, so Continue can appear below only if the screen refreshes
        // itself without any browsing.
        BrowseTo(screen, 4);
        // The main menu's prize finds the screen by what it can do.
        Assert.Same(BusSelection.Live(screen.World), screen.World.FindComponent<IUnlocksAllVehicles>());
        screen.World.FindComponent<IUnlocksAllVehicles>()!.UnlockAllVehicle();
        for (var p = 1; p <= 7; p++)
        {
            Assert.Equal(1, screen.Int(SaveKeys.Bus(p)));
            Assert.Equal(1, screen.Int(SaveKeys.BusUnlock(p)));
            // Reads the lock's own state. Shown would be false for every train but the current
            // one, because its parent is hidden, and would pass even with the lock still on.
            Assert.False(screen.Find($"Showroom/Car{p + 1}/Lock").ActiveSelf);
        }
        Assert.True(screen.Shown("Canvas/Continue"));
        Assert.False(screen.Shown("Canvas/LockedMessage"));

        screen.Click("Canvas/Back");
        // The click has stepped a frame and the scene has changed, so Live must give null and not
        // the screen that was left.
        Assert.Null(BusSelection.Live(screen.World));
    }

    [Fact]
    public void TheRewardCreditAddsEachTimeAndTheNoticeGoesTwoSecondsAfterTheFirst()
    {
        // Starts 447 below int.MaxValue, so the credits must stop at that maximum and not wrap
        // round to a negative balance.
        var screen = Open(2147483200);
        var bus = screen.World.FindComponent<BusSelection>()!;
        bus.ShowRewardedText();
        Assert.Equal(BusSelection.RewardText, screen.Text("Canvas/RewardNotice/Text"));
        screen.Seconds(1f);
        bus.ShowRewardedText();
        Assert.Equal(int.MaxValue, screen.Int(SaveKeys.Amount));
        // Now 2.1 seconds after the first call but only 1.1 after the second: a second call that
        // restarted the timer would leave the notice showing.
        screen.Seconds(1.1f);
        Assert.False(screen.Shown("Canvas/RewardNotice"));
    }
}
