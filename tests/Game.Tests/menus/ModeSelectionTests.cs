/*
 * Checks the mode screen: where each mode leads, what the two locked ones cost, and how pointer,
 * keys and Back behave. Open seeds the coins and purchases and starts the scene through
 * ChoosingScreen, which the tests then click, send keys to and read by path. Choosing a mode saves
 * its number under ModeValue, shows the loading overlay and changes scene a frame later. A
 * purchase takes coins from Amount and sets the mode's own unlock key, after which the lock on its
 * card is gone.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;

namespace Coaster.Game.Tests.Menus;

public class ModeSelectionTests
{
    /// <summary>
    /// With no arguments the player has no coins and both Mission and Career are locked.
    /// </summary>
    static ChoosingScreen Open(int coins = 0, bool missionBought = false, bool careerBought = false) =>
        ChoosingScreen.Start(SceneNames.ModeSelection, s =>
        {
            s.SetInt(SaveKeys.Amount, coins);
            if (missionBought) s.SetInt(SaveKeys.MissionUnlock, 1);
            if (careerBought) s.SetInt(SaveKeys.CarrerUnlock, 1);
        });

    [Theory]
    [InlineData("Mission", GameModes.Mission, SceneNames.LevelSelection)]
    [InlineData("FreeRide", GameModes.FreeRide, SceneNames.GamePlay)]
    [InlineData("Licence", GameModes.Licence, SceneNames.LevelSelection)]
    [InlineData("Career", GameModes.Career, SceneNames.GamePlay)]
    public void EachModeGoesWhereItBelongs(string card, int mode, string scene)
    {
        // Both purchases are seeded, since a lock would catch the click on the Mission or Career
        // card.
        var screen = Open(missionBought: true, careerBought: true);
        Assert.True(screen.World.Ui.Click(screen.Find("Canvas/Modes/" + card)));
        // The overlay and the saved mode are checked before the step, because the step already
        // brings the next scene.
        Assert.True(screen.Shown("Canvas/Loading"));
        Assert.Equal(mode, screen.Int(SaveKeys.ModeValue));
        screen.World.Step();
        Assert.Equal(scene, screen.Current);
    }

    [Theory]
    [InlineData("Career", SaveKeys.CarrerUnlock, 500)]
    [InlineData("Mission", SaveKeys.MissionUnlock, 1000)]
    public void AModeIsBoughtAtExactlyItsPriceAndOnlyOnce(string card, string key, int price)
    {
        var screen = Open(price);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.Text($"Canvas/Modes/{card}/Lock/Buy/Price"));
        Assert.True(screen.Click($"Canvas/Modes/{card}/Lock/Buy"));
        Assert.Equal(0, screen.Int(SaveKeys.Amount));
        Assert.Equal(1, screen.Int(key));
        Assert.False(screen.Shown($"Canvas/Modes/{card}/Lock"));
        Assert.Equal("0", screen.Text("Canvas/CoinBadge/Amount"));

        // Bought for good: a purchase called again charges nothing.
        screen.World.Saves.SetInt(SaveKeys.Amount, 5000);
        // The lock and its button are gone by now, so the purchase method is called directly. It
        // has to see the unlock key itself and leave the 5000 coins alone.
        var modes = screen.World.FindComponent<ModeSelection>()!;
        if (card == "Career") modes.CareerPurchase();
        else modes.MissionPurchase();
        Assert.Equal(5000, screen.Int(SaveKeys.Amount));
    }

    [Theory]
    [InlineData("Career", SaveKeys.CarrerUnlock, 499)]
    [InlineData("Mission", SaveKeys.MissionUnlock, 999)]
    public void OneCoinShortBuysNothing(string card, string key, int coins)
    {
        var screen = Open(coins);
        // The click itself succeeds, as the buy button works even without enough coins. It is the
        // purchase behind it that refuses, leaving coins, key and lock unchanged.
        Assert.True(screen.Click($"Canvas/Modes/{card}/Lock/Buy"));
        Assert.Equal(coins, screen.Int(SaveKeys.Amount));
        Assert.Equal(0, screen.Int(key));
        Assert.True(screen.Shown($"Canvas/Modes/{card}/Lock"));
    }

    [Fact]
    public void CareerThenMissionOn1200LeavesMissionLocked()
    {
        // Enough for either mode but not for both: 1200 - 500 leaves 700, which is short of the
        // 1000 for Mission. The second purchase has to look at the new balance.
        var screen = Open(1200);
        screen.Click("Canvas/Modes/Career/Lock/Buy");
        Assert.Equal(700, screen.Int(SaveKeys.Amount));
        screen.Click("Canvas/Modes/Mission/Lock/Buy");
        Assert.Equal(700, screen.Int(SaveKeys.Amount));
        Assert.Equal(0, screen.Int(SaveKeys.MissionUnlock));
    }

    [Theory]
    [InlineData("Mission")]
    [InlineData("Career")]
    public void ALockedModeCannotBeEnteredByAnyInput(string card)
    {
        var screen = Open();
        var path = "Canvas/Modes/" + card;
        // The pointer on the card lands on the lock.
        Assert.False(screen.Click(path));
        // A button press that reaches the card anyway (a script, a slip in the layout) is refused too.
        screen.Find(path).GetComponent<Button>()!.Submit();
        screen.World.Step();
        // The keyboard walks every card and never lands on a locked one.
        for (var i = 0; i < 6; i++)
        {
            screen.Key(GameKey.Right);
            Assert.NotSame(screen.Find(path).GetComponent<Button>(), screen.World.Ui.Focused);
        }
        Assert.Equal(SceneNames.ModeSelection, screen.Current);
        Assert.Equal(0, screen.Int(SaveKeys.ModeValue));
        Assert.False(screen.Shown("Canvas/Loading"));
    }

    [Fact]
    public void KeysChooseAModeAndBuyOne()
    {
        // Exactly the price of Career, so the purchase by key further down can go through.
        var screen = Open(500);
        screen.Key(GameKey.Right); // the first key focuses free ride, the first mode open
        Assert.Same(screen.Find("Canvas/Modes/FreeRide").GetComponent<Button>(), screen.World.Ui.Focused);
        // The first step goes to the licence card, the second to Career. As Career is locked, the
        // focus lands on its buy button and not on the card.
        screen.Key(GameKey.Right);
        screen.Key(GameKey.Right);
        Assert.Same(screen.Find("Canvas/Modes/Career/Lock/Buy").GetComponent<Button>(), screen.World.Ui.Focused);
        screen.Key(GameKey.Confirm);
        Assert.Equal(1, screen.Int(SaveKeys.CarrerUnlock));
        // The buy button vanished with the lock, so the focus moves to the opened card. Left then
        // starts from Career and reaches Licence; with the focus lost, it would not.
        Assert.Same(screen.Find("Canvas/Modes/Career").GetComponent<Button>(), screen.World.Ui.Focused);
        screen.Key(GameKey.Left);
        screen.Key(GameKey.Confirm);
        Assert.Equal(GameModes.Licence, screen.Int(SaveKeys.ModeValue));
        Assert.Equal(SceneNames.LevelSelection, screen.Current);
    }

    [Fact]
    public void BackLeadsToTheTrainScreen()
    {
        var screen = Open();
        screen.Key(GameKey.Back);
        Assert.Equal(SceneNames.BusSelection, screen.Current);

        // The key has already left the first screen, so the button on the canvas is tried on a
        // fresh one.
        screen = Open();
        Assert.True(screen.Click("Canvas/Back"));
        Assert.Equal(SceneNames.BusSelection, screen.Current);
    }
}
