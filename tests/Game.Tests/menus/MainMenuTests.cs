/*
 * Runs the real main menu in a headless world through MenuScene and checks what a player sees,
 * what is saved and what is applied. A test may seed the save store before the scene loads, then
 * presses buttons, taps Back or calls the MainMenu component, steps the world, and reads objects
 * by path, the store, the log, the audio or the quality level. Reload loads the scene again in the
 * same world, so stored values carry over while the menu starts anew. Timed checks count 60 frames
 * to a second, through StepSeconds. One test, on Instances.IsLive, needs only bare worlds.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;
using Coaster.Game.Scenes;
using Coaster.Services;

namespace Coaster.Game.Tests.Menus;

public class MainMenuTests
{
    [Fact]
    public void FirstStartAsksForConsentAtHighQualityAndFullVolumeWithoutWritingTheVolume()
    {
        // The negative experience is seeded on purpose: the badge has to show 0 for it, not -5.
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.ExpValue, -5));
        Assert.True(m.Shown("Canvas/PrivacyDialog"));
        Assert.Equal(MainMenu.StartQuality, m.Saves.GetInt(SaveKeys.QualityLevel));
        Assert.Equal(4, m.World.Quality.Current);
        Assert.Equal("0", m.Text("Canvas/XpBadge/Experience"));
        Assert.Equal("0", m.Text("Canvas/CoinBadge/Amount"));
        // A missing number reads as 0 in this store, so only HasKey can tell a volume that was
        // never written from one saved as silence. The full volume checked next therefore comes
        // from the menu's default.
        Assert.False(m.Saves.HasKey(SaveKeys.SoundSet));
        Assert.Equal(1f, m.World.Audio.MasterVolume);
        Assert.Equal(1f, m.Find("Canvas/SettingsDialog/Volume").GetComponent<Slider>()!.Value);
        // The other dialogs wait for their buttons; the prize dialog never opens by itself.
        foreach (var closed in new[] { "SettingsDialog", "ExitDialog", "DailyRewards", "AchievementsPanel", "Loading", "RewardNotice" })
            Assert.False(m.Shown("Canvas/" + closed), closed);
    }

    /// <summary>
    /// Of these three values only 1 hides the dialog. The row with 2 shows that consent is not read
    /// as "anything but zero".
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)] // an odd value keeps the dialog as the scene has it: shown
    public void PrivacyDialogFollowsTheStoredConsent(int stored, bool shown)
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, stored));
        Assert.Equal(shown, m.Shown("Canvas/PrivacyDialog"));
    }

    [Fact]
    public void AgreeingOnceKeepsThePrivacyDialogAwayForGood()
    {
        var m = MenuScene.Open();
        m.Agree();
        Assert.False(m.Shown("Canvas/PrivacyDialog"));
        Assert.Equal(1, m.Saves.GetInt(SaveKeys.PrivacyCheck));
        // The same world loads the menu a second time, so the dialog can stay away only because of
        // the saved 1.
        m.Reload();
        Assert.False(m.Shown("Canvas/PrivacyDialog"));
    }

    [Theory]
    [InlineData("Low", 0)]
    [InlineData("Medium", 3)]
    [InlineData("High", 4)]
    public void EachQualityButtonAppliesSavesAndMarksItsLevel(string button, int level)
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        m.Press("Canvas/Settings");
        // The menu already starts at level 4, so pressing High alone would pass even if the button
        // did nothing. Low first moves the level to 0.
        if (button == "High") m.Press("Canvas/SettingsDialog/Low");
        m.Press("Canvas/SettingsDialog/" + button);
        Assert.Equal(level, m.World.Quality.Current);
        Assert.Equal(level, m.Saves.GetInt(SaveKeys.QualityLevel));
        // The mark has to move, not add up: the pressed button shows it and the other two must
        // not.
        foreach (var other in new[] { "Low", "Medium", "High" })
            Assert.Equal(other == button, m.Shown($"Canvas/SettingsDialog/{other}/Selected"));
    }

    [Fact]
    public void ReturningToTheMenuSetsHighQualityAgain()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        m.Press("Canvas/Settings");
        m.Press("Canvas/SettingsDialog/Low");
        // The saved level is 0 at this point. Starting the menu again writes 4 over it, so a
        // player's choice lasts only until the menu next opens.
        m.Reload();
        Assert.Equal(4, m.World.Quality.Current);
        Assert.Equal(4, m.Saves.GetInt(SaveKeys.QualityLevel));
        // Shown asks whether an object is active in its hierarchy. With the dialog closed both
        // marks would read as hidden, so it is opened before they are compared.
        m.Press("Canvas/Settings");
        Assert.True(m.Shown("Canvas/SettingsDialog/High/Selected"));
        Assert.False(m.Shown("Canvas/SettingsDialog/Low/Selected"));
    }

    [Fact]
    public void LowQualityGrowsTheBackdropSceneryAgainWithFewerPieces()
    {
        // Adds up the vertices of the mesh renderers below the scenery, which measures how much is
        // really drawn whatever number of objects it is split into.
        static int Vertices(SceneObject scenery) => scenery.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()
            .Sum(r => r.Mesh!.Vertices.Length);
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        var scenery = m.Find("Backdrop/Meadow/Scenery");
        var high = Vertices(scenery);
        m.Press("Canvas/Settings");
        m.Press("Canvas/SettingsDialog/Low");
        m.World.Step();
        var low = Vertices(scenery);
        Assert.Equal(0.25f, scenery.GetComponent<QualityScenery>()!.Density);
        // The lower bound proves the scenery was grown again and not just removed. The upper one
        // is 60% in whole numbers, so 1000 vertices at high quality allow at most 600; it is
        // looser than the density of 0.25 because vertices need not fall in step with it.
        Assert.InRange(low, 1, high * 6 / 10);
    }

    /// <summary>
    /// The columns feed the parameters of EachDayGrantsItsPrize in order. Days 0 and 8 lie just
    /// outside the seven prizes and must leave the 250 coins as they are. The key lists are samples
    /// of what a day unlocks: day 7 names three keys, while day 6 goes through Bus2 to Bus8.
    /// </summary>
    public static TheoryData<int, int, int, string[]> DayPrizes => new()
    {
        // day, coins before, coins after, int keys that hold 1 afterwards
        { 1, 250, 1250, [] },
        { 2, 250, 250, ["Bus7Unlock", "Bus7"] },
        { 3, 250, 5250, [] },
        { 4, 0, 10000, [] },
        { 5, 0, 20000, [] },
        { 6, 0, 0, ["Bus2", "Bus3", "Bus4", "Bus5", "Bus6", "Bus7", "Bus8", "Bus2Unlock", "Bus8Unlock"] },
        { 7, 0, 50000, ["Bus2", "Bus8", "Bus5Unlock"] },
        { 0, 250, 250, [] },
        { 8, 250, 250, [] },
    };

    [Theory]
    [MemberData(nameof(DayPrizes))]
    public void EachDayGrantsItsPrize(int day, int before, int after, string[] owned)
    {
        var m = MenuScene.Open(s =>
        {
            s.SetInt(SaveKeys.PrivacyCheck, 1);
            s.SetInt(SaveKeys.Amount, before);
        });
        m.Menu.Claim(day);
        // The badge counts up to a new balance over several frames, so its text is compared only
        // after 90 of them.
        m.StepSeconds(1.5f);
        Assert.Equal(after, m.Saves.GetInt(SaveKeys.Amount));
        // The balance lives in three places that must agree: the store, the menu's Amounts and the
        // badge text.
        Assert.Equal(after, m.Menu.Amounts);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Text("Canvas/CoinBadge/Amount"));
        foreach (var key in owned) Assert.Equal(1, m.Saves.GetInt(key));
        // The day is logged even when it has no prize, as the rows for 0 and 8 show.
        Assert.True(m.World.Log.Contains("Day=" + day));
        // The flags are checked in both directions. Day 6 sets the vehicle flag alone, day 7 sets
        // the vehicle and level flags together, and the other days must leave both at 0.
        var allCars = day is 6 or 7;
        Assert.Equal(allCars ? 1f : 0f, m.Saves.GetFloat(SaveKeys.UnlockAllVehicles));
        Assert.Equal(day == 7 ? 1f : 0f, m.Saves.GetFloat(SaveKeys.UnlockAllLevels));
        Assert.Equal(day == 7 ? 80 : 0, m.Saves.GetInt(SaveKeys.UnlockLevels));
        Assert.Equal(day == 7 ? 50 : 0, m.Saves.GetInt(SaveKeys.UnlockdubaiLevel));
        // Day 2 gives Bus7 by itself; Bus3 is the sample showing that it does not open the rest.
        if (day == 2) Assert.Equal(0, m.Saves.GetInt("Bus3"));
    }

    [Fact]
    public void ADaySevenPrizeNearTheTopStopsAtTheLargestBalance()
    {
        // Only 3,647 coins fit between this balance and int.MaxValue. Day 7 adds 50,000, which in
        // plain int arithmetic would wrap to a negative balance, so the sum has to stop at the
        // top.
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.Amount, 2147480000));
        m.Menu.Claim(7);
        Assert.Equal(int.MaxValue, m.Saves.GetInt(SaveKeys.Amount));
    }

    /// <summary>
    /// Plays a loaded train screen and a loaded level screen at once. It counts the calls and saves
    /// nothing, so a key that is still 0 afterwards shows that the menu left the unlocking to the
    /// screen.
    /// </summary>
    sealed class FakeTrainScreen : Component, IUnlocksAllVehicles, IUnlocksAllLevels
    {
        public int Vehicles, Levels;
        public void UnlockAllVehicle() => Vehicles++;
        public void UnlockAllLevels() => Levels++;
    }

    [Fact]
    public void ALoadedTrainOrLevelScreenUnlocksForItselfAndAnUnloadedOneIsPassedBy()
    {
        var m = MenuScene.Open();
        var screen = m.World.Create("TrainScreen").AddComponent<FakeTrainScreen>();
        m.World.Step();
        m.Menu.Claim(7);
        Assert.Equal((1, 1), (screen.Vehicles, screen.Levels));
        // The screen was asked to unlock, so the menu must not write the single keys itself. The
        // general flag below is written all the same, and must come from the claim because the
        // fake writes nothing.
        Assert.Equal(0, m.Saves.GetInt("Bus2"));
        Assert.Equal(0, m.Saves.GetInt(SaveKeys.UnlockLevels));
        Assert.Equal(1f, m.Saves.GetFloat(SaveKeys.UnlockAllVehicles));

        // The object goes away but the variable still holds the component, so its counter can be
        // read later. Vehicles staying at 1 shows the dead screen was not called, and Bus2 turning
        // to 1 shows the menu took over the saving.
        m.World.Destroy(screen.Owner);
        m.World.Step();
        m.Menu.Claim(6);
        Assert.Equal(1, screen.Vehicles);
        Assert.Equal(1, m.Saves.GetInt("Bus2"));
    }

    [Fact]
    public void AnInstanceCountsOnlyWhileAliveAndInTheSameWorld()
    {
        var world = new World();
        var other = new World();
        var alive = world.Create("A").AddComponent<FakeTrainScreen>();
        var gone = world.Create("B").AddComponent<FakeTrainScreen>();
        // After this the reference is still not null, so a null check would take the component for
        // a live one. IsLive has to look at its state in the world.
        world.Destroy(gone.Owner);
        world.Step();
        Assert.True(Instances.IsLive(alive, world));
        // Two worlds can exist in one process, as here, so being alive is not enough: a component
        // counts only for the world it belongs to.
        Assert.False(Instances.IsLive(alive, other));
        Assert.False(Instances.IsLive(gone, world));
        Assert.False(Instances.IsLive(null, world));
    }

    [Fact]
    public void ARewardedVideoPaysAHundredAndEachNoticeGetsItsFullFiveSeconds()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.Amount, 40));
        m.Menu.ShowRewardedText();
        Assert.True(m.Shown("Canvas/RewardNotice"));
        Assert.Equal("Congratulation !  you get 100 coins ", m.Text("Canvas/RewardNotice/Text"));
        Assert.Equal(140, m.Saves.GetInt(SaveKeys.Amount));
        // The second notice starts 3 seconds into the first, which would end at 5. The check at
        // 7.5 seconds is 4.5 into the second and must still find it open; at 8.1 seconds its own
        // five have passed. A timer left over from the first would close it too early.
        m.StepSeconds(3f);
        m.Menu.ShowRewardedText();
        Assert.Equal(240, m.Saves.GetInt(SaveKeys.Amount));
        m.StepSeconds(4.5f);
        Assert.True(m.Shown("Canvas/RewardNotice"));
        m.StepSeconds(0.6f);
        Assert.False(m.Shown("Canvas/RewardNotice"));
        Assert.Equal("240", m.Text("Canvas/CoinBadge/Amount"));
    }

    [Fact]
    public void TheCoinBadgeCountsUpToACredit()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.Amount, 100));
        // The credit goes straight to the store without telling the menu, so the badge has to
        // notice the change by itself.
        Coins.Credit(m.Saves, 1000);
        m.StepSeconds(0.3f);
        var midway = int.Parse(m.Text("Canvas/CoinBadge/Amount"), System.Globalization.CultureInfo.InvariantCulture);
        // Both ends are left out: 100 would mean the count has not begun, 1100 that it jumped to
        // the end.
        Assert.InRange(midway, 101, 1099);
        m.StepSeconds(1f);
        Assert.Equal("1100", m.Text("Canvas/CoinBadge/Amount"));
        // A charge shows at once.
        Assert.True(Coins.TryCharge(m.Saves, 600));
        m.World.Step();
        Assert.Equal("500", m.Text("Canvas/CoinBadge/Amount"));
    }

    [Fact]
    public void BackOnTheBareMenuAsksToLeaveAndBackAgainStays()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        m.Back();
        Assert.True(m.Shown("Canvas/ExitDialog"));
        m.Back();
        Assert.False(m.Shown("Canvas/ExitDialog"));
        // The second Back closes the exit dialog; it must not be taken as a yes.
        Assert.False(m.World.Services.Get<IQuit>().QuitRequested);
    }

    [Theory]
    [InlineData("Canvas/Settings", "Canvas/SettingsDialog")]
    [InlineData("Canvas/DailyPrize", "Canvas/DailyRewards")]
    [InlineData("Canvas/AchievementsButton", "Canvas/AchievementsPanel")]
    [InlineData("Canvas/Exit", "Canvas/ExitDialog")]
    public void BackClosesTheDialogAButtonOpened(string opener, string dialog)
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        m.Press(opener);
        Assert.True(m.Shown(dialog));
        m.Back();
        Assert.False(m.Shown(dialog));
        // One tap does one thing. If the Back that closes a dialog also reached the bare menu, the
        // exit dialog would open here.
        Assert.False(m.Shown("Canvas/ExitDialog"));
    }

    [Fact]
    public void BackOverThePrivacyDialogOffersTheWayOutOnTop()
    {
        var m = MenuScene.Open();
        m.Back();
        Assert.True(m.Shown("Canvas/ExitDialog"));
        Assert.True(m.Shown("Canvas/PrivacyDialog"));
        Assert.Same(m.Find("Canvas/ExitDialog").GetComponent<Dialog>(), m.World.Ui.TopDialog);
        // The exit dialog sorts above the privacy one, so its buttons are the ones the pointer reaches.
        var yes = m.Find("Canvas/ExitDialog/Yes");
        // Asks the interface what lies under the centre of Yes. Submit skips that hit test, so the
        // presses below could not show that a pointer gets there.
        Assert.Same(yes.GetComponent<Button>(), m.World.Ui.SelectableAt(UiRect.ScreenRectOf(yes).Center));
        m.Press("Canvas/ExitDialog/No");
        Assert.True(m.Shown("Canvas/PrivacyDialog"));
        m.Press("Canvas/Exit"); // covered by the privacy dialog: a player cannot reach it, but Submit can
        m.Press("Canvas/ExitDialog/Yes");
        Assert.True(m.World.Services.Get<IQuit>().QuitRequested);
    }

    [Fact]
    public void PlayShowsLoadingIgnoresBackAndOpensTheTrainScreen()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        m.Press("Canvas/Play");
        Assert.True(m.Shown("Canvas/Loading"));
        // The load is still running after the frame that Press lets pass, so the Back below really
        // arrives in the middle of it.
        Assert.NotNull(m.World.Scenes.ActiveLoad);
        m.Back();
        Assert.False(m.Shown("Canvas/ExitDialog"));
        // The wait has a limit and its result is asserted, so a load that never ends fails the
        // test.
        Assert.True(m.World.RunUntil(() => m.World.Scenes.Current.Name == SceneNames.BusSelection, 30));
    }

    [Fact]
    public void RateUsAndMoreGamesOpenTheStorePagesFromTheSettings()
    {
        // "Settings" here are configured values, not the settings dialog: both buttons sit
        // directly on the canvas. The log line is what tells which page was asked for. RateUs adds
        // the application id to its address as a query, MoreGames uses its address unchanged.
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1), new Dictionary<string, string>
        {
            ["StoreAddress"] = "http://127.0.0.1:9/details",
            ["PromotionAddress"] = "http://127.0.0.1:9/developer",
            ["ApplicationId"] = "com.example.coaster",
        });
        m.Press("Canvas/RateUs");
        Assert.True(m.World.Log.Contains("Store page: http://127.0.0.1:9/details?id=com.example.coaster"));
        m.Press("Canvas/MoreGames");
        Assert.True(m.World.Log.Contains("Store page: http://127.0.0.1:9/developer"));
    }

    [Fact]
    public void EveryMenuButtonClicks()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        // Empties the queue of whatever opening the menu played, so that only sounds from the
        // presses below are counted.
        m.World.Audio.DrainOneShots();
        m.Press("Canvas/Settings");
        m.Press("Canvas/SettingsDialog/Medium");
        m.Press("Canvas/SettingsDialog/Ok");
        // Other sounds may share the queue, so clips are picked by name. One button on the canvas
        // and two inside the dialog make three clicks.
        var clicks = m.World.Audio.DrainOneShots().Count(p => p.Clip.Name == Engine.Audio.ClipNames.Click);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void TheVrRidesButtonOpensTheCarouselNowThatItIsInTheBuild()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        Assert.True(m.Shown("Canvas/VrRides"));
        m.Press("Canvas/VrRides");
        // This scene is current after the frame in Press and this one, with no wait as for Play.
        // The billboard below proves that its content was built, not just its name set.
        m.World.Step();
        Assert.Equal(MainMenuScene.VrCarouselScene, m.World.Scenes.Current.Name);
        Assert.NotNull(m.World.Find("Ring/Billboard0"));
    }

    /// <summary>
    /// NaN needs a rule of its own: comparisons with it are false, so a plain clamp would let it
    /// through. It becomes full volume, while -1 and 1.5 go to the nearer end of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1f)]
    public void TheSavedVolumeIsClampedBeforeTheSliderAndTheVolumeAndNotWritten(float stored, float applied)
    {
        var m = MenuScene.Open(s => s.SetFloat(SaveKeys.SoundSet, stored));
        Assert.Equal(applied, m.World.Audio.MasterVolume);
        Assert.Equal(applied, m.Find("Canvas/SettingsDialog/Volume").GetComponent<Slider>()!.Value);
        var kept = m.Saves.GetFloat(SaveKeys.SoundSet);
        // NaN is not equal to itself, so that row has to ask IsNaN to show that the stored value
        // was left alone.
        Assert.True(float.IsNaN(stored) ? float.IsNaN(kept) : kept == stored);
    }

    [Fact]
    public void MovingTheSliderSetsAndSavesTheVolumeForTheNextStart()
    {
        var m = MenuScene.Open(s => s.SetInt(SaveKeys.PrivacyCheck, 1));
        m.Press("Canvas/Settings");
        var slider = m.Find("Canvas/SettingsDialog/Volume").GetComponent<Slider>()!;
        // Setting the value in code is enough to trigger the change: volume, save and label follow
        // without a frame passing.
        slider.Value = 0.25f;
        Assert.Equal(0.25f, m.World.Audio.MasterVolume);
        Assert.Equal(0.25f, m.Saves.GetFloat(SaveKeys.SoundSet));
        Assert.Equal("25%", m.Text("Canvas/SettingsDialog/VolumeValue"));
        // Puts the live volume back to full by hand. Without this, 0.25 after the reload could
        // simply be left over from before and would not prove that the save is read.
        m.World.Audio.MasterVolume = 1f;
        m.Reload();
        Assert.Equal(0.25f, m.World.Audio.MasterVolume);
        Assert.Equal(0.25f, m.Find("Canvas/SettingsDialog/Volume").GetComponent<Slider>()!.Value);
    }
}
