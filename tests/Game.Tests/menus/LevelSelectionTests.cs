/*
 * Checks the level choosing screen: how many of its 25 levels a stored count opens, how a choice
 * starts the ride, and what licence mode shows instead. Open writes the mode and, if given, the
 * count before the scene loads; null leaves the count unwritten. OpenCount reads the result back
 * from the lock overlays. A choice is saved at once while the ride loads only after a delay, so
 * the tests step frames in between.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;

namespace Coaster.Game.Tests.Menus;

public class LevelSelectionTests
{
    static ChoosingScreen Open(int mode = GameModes.Mission, int? unlocked = null) =>
        ChoosingScreen.Start(SceneNames.LevelSelection, s =>
        {
            s.SetInt(SaveKeys.ModeValue, mode);
            if (unlocked is { } u) s.SetInt(SaveKeys.UnlockLevels, u);
        });

    /// <summary>
    /// Valid only while the mission grid is on show. Shown is also false when a parent is hidden,
    /// so in licence mode this would count 25 open levels.
    /// </summary>
    static int OpenCount(ChoosingScreen screen)
    {
        var open = 0;
        for (var n = 1; n <= 25; n++)
            if (!screen.Shown($"Canvas/MissionLevels/Level{n}/Lock")) open++;
        return open;
    }

    /// <summary>
    /// The count is held within 1 to 25 and written back: a stored -4 becomes 1, and 80 becomes 25.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(-4, 1, 1)]
    [InlineData(7, 7, 7)]
    [InlineData(25, 25, 25)]
    [InlineData(80, 25, 25)]
    public void TheStoredCountOpensThatManyLevelsFromTheFirst(int? stored, int written, int open)
    {
        var screen = Open(unlocked: stored);
        Assert.True(screen.Shown("Canvas/MissionLevels"));
        Assert.False(screen.Shown("Canvas/LicenceNotice"));
        Assert.Equal(written, screen.Int(SaveKeys.UnlockLevels));
        Assert.Equal(open, OpenCount(screen));
        // Ties the count to the order: with 7 levels open, Level7 must be one of them.
        Assert.False(screen.Shown($"Canvas/MissionLevels/Level{open}/Lock"));
        Assert.Equal("1", screen.Text("Canvas/MissionLevels/Level1/Label"));
    }

    [Fact]
    public void AnOpenLevelLoadsAfterTheDelayAndALockedOneDoesNothing()
    {
        var screen = Open(unlocked: 7);
        Assert.True(screen.Click("Canvas/MissionLevels/Level8")); // the press reaches the card, which refuses it
        Assert.False(screen.Shown("Canvas/Loading"));
        Assert.Equal(0, screen.Int(SaveKeys.LevelNo));

        Assert.True(screen.Click("Canvas/MissionLevels/Level7"));
        Assert.True(screen.Shown("Canvas/Loading"));
        Assert.Equal(7, screen.Int(SaveKeys.LevelNo));
        Assert.Equal("LEVEL 7  \u2022  LAKESIDE", screen.Text("Canvas/Loading/Card/Caption"));

        // While it loads, another level and Back are not taken.
        screen.World.FindComponent<LevelSelection>()!.OnLevelSelect(3);
        screen.Key(GameKey.Back);
        Assert.Equal(7, screen.Int(SaveKeys.LevelNo));
        Assert.Equal(SceneNames.LevelSelection, screen.Current);

        // These two waits enclose the delay. Click and Key have stepped 4 frames; 150 more must
        // still be loading, and another 36 must reach the ride.
        screen.Seconds(2.5f);
        Assert.Equal(SceneNames.LevelSelection, screen.Current);
        screen.Seconds(0.6f);
        Assert.Equal(SceneNames.GamePlay, screen.Current);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(26)]
    [InlineData(-1)]
    public void ALevelOutsideTheGridIsIgnoredWithAWarning(int level)
    {
        // Every level is open, so the refusal can come only from the number itself and not from a
        // lock.
        var screen = Open(unlocked: 25);
        screen.World.FindComponent<LevelSelection>()!.OnLevelSelect(level);
        Assert.False(screen.Shown("Canvas/Loading"));
        Assert.Equal(0, screen.Int(SaveKeys.LevelNo));
        Assert.Contains(screen.World.Log.Lines, l => l.Text.Contains($"no level {level}", StringComparison.Ordinal));
    }

    [Fact]
    public void KeysWalkTheGridAndRideTheFocusedLevel()
    {
        var screen = Open(unlocked: 7);
        screen.Key(GameKey.Right); // the first key lands on the newest open level
        Assert.Same(screen.Find("Canvas/MissionLevels/Level7").GetComponent<Button>(), screen.World.Ui.Focused);
        // Up goes from Level7 to Level2, so a row of the grid holds five levels.
        screen.Key(GameKey.SpeedUp);
        Assert.Same(screen.Find("Canvas/MissionLevels/Level2").GetComponent<Button>(), screen.World.Ui.Focused);
        screen.Key(GameKey.Confirm);
        Assert.Equal(2, screen.Int(SaveKeys.LevelNo));
    }

    [Fact]
    public void LicenceModeShowsItsNoticeWithAWayBack()
    {
        var screen = Open(GameModes.Licence, unlocked: 3);
        Assert.False(screen.Shown("Canvas/MissionLevels"));
        Assert.True(screen.Shown("Canvas/LicenceNotice"));
        Assert.Equal("Licence tests are not available yet.", screen.Text("Canvas/LicenceNotice/Text"));
        Assert.Equal(3, screen.Int(SaveKeys.UnlockLevels));
        // Reads the lock's own state, since the hidden grid makes Shown false in any case. Level1
        // is open whenever missions are shown, so its lock still being on means licence mode
        // opened nothing.
        Assert.True(screen.Find("Canvas/MissionLevels/Level1/Lock").ActiveSelf);

        Assert.True(screen.Click("Canvas/LicenceNotice/Back"));
        Assert.Equal(SceneNames.ModeSelection, screen.Current);
    }

    [Fact]
    public void BackLeadsToTheModeScreen()
    {
        var screen = Open();
        screen.Key(GameKey.Back);
        Assert.Equal(SceneNames.ModeSelection, screen.Current);
    }

    [Fact]
    public void TheDailyPrizeOpensEveryLevelAtOnce()
    {
        // Leaves 23 levels locked on a screen that is already loaded, so the locks must go without
        // a reload.
        var screen = Open(unlocked: 2);
        Assert.Same(LevelSelection.Live(screen.World), screen.World.FindComponent<IUnlocksAllLevels>());
        screen.World.FindComponent<IUnlocksAllLevels>()!.UnlockAllLevels();
        Assert.Equal(25, screen.Int(SaveKeys.UnlockLevels));
        Assert.Equal(25, OpenCount(screen));
    }
}
