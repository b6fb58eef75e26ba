/*
 * Checks the built ride scene from outside: where its objects sit, what is wired into the
 * LevelManger, how trains, scenery and gauge behave, and how dialogs and labels are laid out.
 * Tests start a ride of their own with RideScene.Start, drive it through the level manager, the
 * speed slider or the train's fields, step the world and read the result back by object path. The
 * paths and child positions used here are therefore part of the contract with the scene builder.
 * Separate rides still share mesh instances, which one of the tests demands.
 */
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes;
using Coaster.Game.Tests.Gameplay;

namespace Coaster.Game.Tests.Scenes;

public class GamePlaySceneTests
{
    /// <summary>
    /// Each path is a case of its own, so a renamed or moved object is reported by name. The lookup
    /// has to reach inactive objects too, since the dialogs are closed while the ride runs.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Controls")]
    [InlineData("Canvas/Controls/Speed")]
    [InlineData("Canvas/Controls/Brake")]
    [InlineData("Canvas/Controls/Camera")]
    [InlineData("Canvas/Controls/Pause")]
    [InlineData("Canvas/PauseDialog/Resume")]
    [InlineData("Canvas/PauseDialog/Restart")]
    [InlineData("Canvas/PauseDialog/MainMenu")]
    [InlineData("Canvas/LevelFailed/Restart")]
    [InlineData("Canvas/LevelFailed/MainMenu")]
    [InlineData("Canvas/LevelComplete/Next")]
    [InlineData("Canvas/LevelComplete/Restart")]
    [InlineData("Canvas/LevelComplete/MainMenu")]
    [InlineData("Canvas/Speedometer")]
    [InlineData("Canvas/Coins")]
    public void ObjectsThatScriptsUseAreWhereTheyAreExpected(string path)
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        Assert.NotNull(ride.World.Find(path));
    }

    [Fact]
    public void SceneWiresItsPartsIntoTheLevelManager()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        var lm = ride.Level;
        // Same compares references: an equal-looking object elsewhere in the scene would not do,
        // because the level manager must act on the very object the player sees.
        Assert.Same(ride.Find("Canvas/Controls"), lm.Controls);
        Assert.Same(ride.Find("Canvas/Controls/Speed").GetComponent<Slider>(), lm.speedChangeSlider);
        Assert.Equal((0f, 20f), (lm.speedChangeSlider!.Min, lm.speedChangeSlider.Max));
        Assert.Same(ride.Find("Canvas/PauseDialog"), lm.Pause_Dialouge_Box);
        Assert.Same(ride.Find("Canvas/LevelFailed"), lm.Levelfield);
        Assert.Same(ride.Find("Canvas/LevelComplete"), lm.LevelCompleteDialouge);
        Assert.Same(ride.Find("Canvas/LevelComplete/Next"), lm.LC_NextBtn);
        Assert.Same(ride.Find("Canvas/Coins").GetComponent<TextLabel>(), lm.TotalAmounts);
        Assert.Equal(4, lm.Levels.Length);
        Assert.Equal(3, lm.Tracks.Length);
        Assert.Equal(8, lm.Rikshaws.Length);
        Assert.Equal(8, lm.SampleVehicle.Length);
        Assert.All(lm.Levels, l => Assert.True(l!.ChildCount > 1));
    }

    [Fact]
    public void GaugeLampsChangeInTheSameFrameAsTheReadout()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        Assert.True(ride.World.RunUntil(() => ride.Level.Controls!.ActiveSelf, 200));
        var gauge = ride.Find("Canvas/SpeedDial").GetComponent<SpeedGauge>()!;
        var readout = ride.Find("Canvas/Speedometer").GetComponent<TextLabel>()!;
        // Collects each speed the readout showed. Range(0, 13) below means 0 to 12, so the test
        // fails if the train jumps over one of these whole numbers; 13 itself need not appear.
        var seen = new HashSet<int>();
        foreach (var target in new[] { 13f, 3f })
        {
            // The first target makes the train speed up and the second makes it slow down, with
            // 900 frames for each, so lamps are checked both going on and going off.
            ride.Level.speedChangeSlider!.Value = target;
            for (var frame = 0; frame < 900; frame++)
            {
                ride.World.Step();
                // The expected count comes from the whole number on display, not from the train's
                // exact speed. Lamp i of n is lit once the number reaches i * FullScale / n: with
                // ten lamps and a full scale of 20, a readout of 13 lights six, as the sixth needs
                // 12 and the seventh 14.
                var shown = int.Parse(readout.Text, System.Globalization.CultureInfo.InvariantCulture);
                var lit = gauge.Lamps.Count(l => l.Color != SpeedGauge.Off);
                var n = gauge.Lamps.Length;
                Assert.Equal(Enumerable.Range(1, n).Count(i => shown >= i * gauge.FullScale / n), lit);
                seen.Add(shown);
            }
        }
        // The ride went through the speeds up and down, so the lamps were checked as they changed.
        Assert.Superset(Enumerable.Range(0, 13).ToHashSet(), seen);
        Assert.Equal("3", readout.Text);
    }

    [Fact]
    public void EveryTrainIsReadyToRide()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        var carCounts = new HashSet<int>();
        foreach (var train in ride.Level.Rikshaws)
        {
            var manager = train!.GetComponent<TrainManager>()!;
            Assert.Same(ride.Level.speedChangeSlider, manager.slider);
            Assert.Same(ride.Find("Canvas/Speedometer").GetComponent<TextLabel>(), manager.TrainsSpeedShow);
            Assert.NotNull(manager.AlertMsg);
            Assert.NotNull(manager.objectToFollowByCamera);
            Assert.True(manager.forceValue > 0f);

            // Inactive objects are included so that the count doesn't depend on which of the
            // trains is being ridden.
            var cars = train.GetComponentsInChildren<TrainCarManager>(includeInactive: true);
            Assert.InRange(cars.Count, 3, 6);
            carCounts.Add(cars.Count);
            Assert.All(cars, c => Assert.NotNull(c.Waggon));
            Assert.Contains(train.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r.CastsBlobShadow);

            // The rumble plays from the train's parent, not from the train object itself.
            var sound = train.Parent!.GetComponent<AudioSource>()!;
            Assert.Equal(ClipNames.Rumble, sound.Clip!.Name);
            Assert.True(sound.Loop);
            // Child positions count from 0: the third child of the train, its third child, and the
            // first child of that, which must exist but start switched off. Adding or reordering
            // children in the train builder shifts this object away from its place.
            Assert.NotNull(train.Child(2).Child(2).Child(0));
            Assert.False(train.Child(2).Child(2).Child(0).ActiveSelf);
        }
        Assert.True(carCounts.Count >= 3, "the trains differ in length");
    }

    [Fact]
    public void StillSceneryIsMarkedForMergingAndLivingSceneryIsNot()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        foreach (var level in ride.Level.Levels)
        {
            var renderers = level!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.True(renderers.Count > 10);
            // The slash added to both sides makes whole names match. For a part named Boat, the
            // part itself and Boat/Sail count as living, while BoatHouse does not.
            bool Living(MeshRenderer r) => RideScenery.LivingParts.Any(part => (r.Owner.Path + "/").StartsWith($"{level.Path}/{part}/", StringComparison.Ordinal));
            // Exactly one of the two must hold: a living part marked static fails, and so does a
            // still part left unmarked.
            Assert.All(renderers, r => Assert.True(r.IsStatic != Living(r), r.Owner.Path));
            // Keeps the check above from passing on a level where no renderer belongs to a living
            // part.
            Assert.Contains(renderers, Living);
            Assert.All(renderers, r => Assert.True(r.Mesh!.VertexCount <= 65535, r.Owner.Path));
        }
    }

    [Fact]
    public void ASecondBuildSharesTheFirstBuildsMeshes()
    {
        var first = RideScene.Start(GameModes.Mission, 1);
        var second = RideScene.Start(GameModes.Mission, 1);
        var a = first.World.FindComponents<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).ToList();
        var b = second.World.FindComponents<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).ToList();
        // Zip stops at the shorter list, so the counts are compared first. The pairs are matched
        // by position, which means both builds must also create their renderers in the same order.
        Assert.Equal(a.Count, b.Count);
        Assert.All(a.Zip(b), pair => Assert.Same(pair.First, pair.Second));
    }

    [Fact]
    public void OnlyTheRiddenTrackIsDrawnInItsLevelsColours()
    {
        var ride = RideScene.Start(GameModes.Mission, 4);
        // Leaving out includeInactive gives the renderers of active objects only, so a second
        // track left switched on would show up here and fail the check on its level group. Level 4
        // is index 3.
        var drawn = ride.World.FindComponents<MeshRenderer>().Where(r => r.Owner.Parent?.Name == "Track").ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, r => Assert.Same(ride.Level.Levels[3], r.Owner.Parent!.Parent));
        var meadow = RideScene.Start(GameModes.Mission, 1).World.FindComponents<MeshRenderer>().Where(r => r.Owner.Parent?.Name == "Track").ToList();
        // Both levels use the same track meshes in the same order and differ in their materials.
        // NotEqual compares the whole sequences, so one differing colour is enough.
        Assert.Equal(drawn.Select(r => r.Mesh), meadow.Select(r => r.Mesh));
        Assert.NotEqual(drawn.Select(r => r.Material!.Color), meadow.Select(r => r.Material!.Color));
    }

    [Fact]
    public void LowerQualityGrowsLessScenery()
    {
        // The quality goes in through the saves callback and the triangles are counted as soon as
        // Start returns, so the scenery must be grown by then. Level 0 must stay below half of
        // level 4, and level 5 must add nothing to level 4.
        static int Triangles(int quality) => RideScene.Start(GameModes.Mission, 1, saves: s => s.SetInt(SaveKeys.QualityLevel, quality))
            .Level.Levels[0]!.Find("Scenery")!.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh!.TriangleCount);
        Assert.True(Triangles(0) < Triangles(4) / 2);
        Assert.Equal(Triangles(5), Triangles(4));
    }

    /// <summary>
    /// Inactive renderers count as well, so 0 means that nothing was grown, not that it is hidden.
    /// The Scenery object itself must exist even in a bare group, or the lookup fails.
    /// </summary>
    static int SceneryTriangles(SceneObject levelRoot) =>
        levelRoot.Find("Scenery")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => r.Mesh!.TriangleCount);

    [Fact]
    public void A_ride_grows_the_scenery_of_the_group_it_shows_and_the_others_only_when_shown()
    {
        // Level 2 rides the canyon (group 1); the meadow, the highlands and the lakeside stay bare until shown.
        var ride = RideScene.Start(GameModes.Mission, 2);
        var levels = ride.Level.Levels;
        Assert.True(SceneryTriangles(levels[1]!) > 0);
        foreach (var g in new[] { 0, 2, 3 }) Assert.Equal(0, SceneryTriangles(levels[g]!));

        // Shown later, a group grows the same scenery as a ride of its own level would have.
        levels[2]!.SetActive(true);
        ride.World.Step(1);
        Assert.Equal(SceneryTriangles(RideScene.Start(GameModes.Mission, 3).Level.Levels[2]!), SceneryTriangles(levels[2]!));
        // Hiding the group and showing it again must not grow a second set, which would raise the
        // count above that of a fresh ride.
        levels[2]!.SetActive(false);
        levels[2]!.SetActive(true);
        Assert.Equal(SceneryTriangles(RideScene.Start(GameModes.Mission, 3).Level.Levels[2]!), SceneryTriangles(levels[2]!));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(20f)]
    public void The_throttle_handle_is_a_little_wider_than_its_groove_and_stays_on_the_lever(float speed)
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        var slider = ride.Find("Canvas/Controls/Speed").GetComponent<Slider>()!;
        // The three speeds are both ends and the middle of the slider's range. The rectangles are
        // read without a step in between, so the handle has to follow the value at once.
        slider.Value = speed;
        var lever = UiRect.ScreenRectOf(slider.Owner);
        var groove = UiRect.ScreenRectOf(ride.Find("Canvas/Controls/Speed/FillArea"));
        var handle = slider.HandleRect!.ScreenRect;
        Assert.InRange(handle.Width, groove.Width, groove.Width * 1.5f);
        // X is the handle's left edge, so the upper limit leaves room for its width: on a lever
        // from 100 to 160, a handle 40 wide may start anywhere from 100 to 120. The next check
        // does the same for the height.
        Assert.InRange(handle.X, lever.X, lever.Right - handle.Width);
        Assert.InRange(handle.Y, lever.Y, lever.Bottom - handle.Height);
    }
}

public class RideDialogTests
{
    /// <summary>
    /// Press and release each get a step of their own, so the world sees the key both down and up;
    /// one tap therefore takes two frames.
    /// </summary>
    static void Tap(World world, GameKey key)
    {
        world.Input.SetKey(key, true);
        world.Step();
        world.Input.SetKey(key, false);
        world.Step();
    }

    [Fact]
    public void BackOnThePauseDialogResumesAndTheEndDialogsIgnoreIt()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        var world = ride.World;
        Assert.False(world.Input.EscapeMeansBack);          // the ride keeps Esc for Pause
        ride.Level.Pause();
        world.Step();
        Assert.Same(ride.Find("Canvas/PauseDialog").GetComponent<Dialog>(), world.Ui.TopDialog);
        // Pausing stops game time through the clock's scale, yet stepping the world still handles
        // input, which is how the Back key below can close the dialog and set the scale to 1
        // again.
        Assert.Equal(0f, world.Clock.Scale);

        Tap(world, GameKey.Back);
        Assert.False(ride.Find("Canvas/PauseDialog").ActiveSelf);
        Assert.Equal(1f, world.Clock.Scale);
        Assert.Empty(world.Ui.Dialogs);

        // Opens the failure dialog directly, without a failed ride; Back must leave it open,
        // because the player has to choose one of its buttons.
        ride.Level.Levelfield!.SetActive(true);
        world.Step();
        Tap(world, GameKey.Back);
        Assert.True(ride.Level.Levelfield.ActiveSelf);
    }

    // The canvas at 16:9 (1280 x 720 and 1920 x 1080), 4:3 (800 x 600) and a wide 21:9 window.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 960)]
    [InlineData(1680, 720)]
    public void TheSpeedWarningCoversNothingElseOfTheRideScreen(int width, int height)
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        ride.World.Ui.ScreenRect = new Rect(0, 0, width, height);
        var banner = ride.Find("Canvas/AlertMsg");
        // The warning is switched on by hand, so the layout is checked without having to drive too
        // fast.
        banner.SetActive(true);
        ride.World.Step();
        var graphics = new List<UiGraphic>();
        ride.World.Ui.CollectGraphics(graphics);
        var around = UiRect.ScreenRectOf(banner);
        // The path prefix leaves out the banner and everything under it, which would otherwise
        // overlap itself. The check for DroneCam then proves that the ride's own graphics were
        // really collected.
        var others = graphics.Where(g => !g.Owner.Path.StartsWith(banner.Path, StringComparison.Ordinal) && g.Owner.Name != "Imagefill").ToList();
        Assert.Contains(others, g => g.Owner.Name == "DroneCam");
        Assert.All(others, g =>
        {
            var r = g.ScreenRect;
            // The smaller right edge minus the larger left edge is the shared width, and the same
            // goes for the height; both must be above 0 to overlap. A banner ending at 880 beside
            // a button starting at 880 gives 0, so touching edges are allowed.
            var overlap = MathF.Min(r.X + r.Width, around.X + around.Width) - MathF.Max(r.X, around.X) > 0
                && MathF.Min(r.Y + r.Height, around.Y + around.Height) - MathF.Max(r.Y, around.Y) > 0;
            Assert.False(overlap, $"{g.Owner.Path} {r} under the warning {around}");
        });
    }

    [Fact]
    public void TheCoinBadgeCountsUpToTheNewBalanceWithTheCompletionCard()
    {
        var ride = RideScene.Start(GameModes.Mission, 1, saves: s => s.SetInt(SaveKeys.Amount, 120));
        ride.StepSeconds(1f);
        var badge = ride.Find("Canvas/Coins").GetComponent<TextLabel>()!;
        var balanceLine = ride.Find("Canvas/LevelComplete/Card/Balance").GetComponent<TextLabel>()!;
        Assert.Equal("120", badge.Text);

        ride.Level.onComplete();
        // A text is noted only when it differs from the last one: 120, 120, 145 becomes 120, 145.
        // A fall back to a lower number would thus stay in the list and break the comparison with
        // its sorted copy. Completing the ride adds 500 to the saved 120, hence the 620 at the
        // end.
        var shown = new List<string>();
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            ride.World.Step();
            if (shown.Count == 0 || shown[^1] != badge.Text) shown.Add(badge.Text);
        }

        // It never drops below what it showed, climbs in steps and ends on the balance the card ends on.
        Assert.Equal("620", badge.Text);
        Assert.Equal(balanceLine.Text, badge.Text);
        var values = shown.Select(int.Parse).ToList();
        Assert.Equal(values.Order(), values);
        Assert.True(values.Count > 10, string.Join(", ", shown));
    }

    [Fact]
    public void TheRideDialogsCoverTheWholeHud()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        ride.Level.Pause();
        ride.World.Step();
        var graphics = new List<UiGraphic>();
        ride.World.Ui.CollectGraphics(graphics);
        var dim = ride.Find("Canvas/PauseDialog").GetComponent<Panel>()!;
        // Paths without a graphic, or whose graphic was not collected, drop out, and the NotEmpty
        // check makes sure that something is left to compare.
        var hud = new[] { "Canvas/DroneCam", "Canvas/Timer", "Canvas/Imagefill", "Canvas/Controls/Speed" }
            .Select(p => ride.Find(p).GetComponent<UiGraphic>()).Where(g => g is not null && graphics.Contains(g)).ToArray();
        Assert.NotEmpty(hud);
        // The collected list is in drawing order, so an earlier index lies underneath: the
        // dialog's panel must come after each part of the HUD to cover it.
        Assert.All(hud, g => Assert.True(graphics.IndexOf(g!) < graphics.IndexOf(dim), g!.Owner.Path));
    }
}

public class FailureTextTests
{
    /// <summary>
    /// Returns the one failure text on show. The dialog must be open, and Single fails both when no
    /// text is active and when both are.
    /// </summary>
    static string ShownFailureText(RideScene ride)
    {
        var card = ride.Find("Canvas/LevelFailed/Card");
        Assert.True(ride.Find("Canvas/LevelFailed").ActiveSelf, "the ride has not failed");
        // In the filter, "or" joins the two names inside the pattern, so the test for being active
        // applies to Plain and TimeUp alike.
        var shown = Enumerable.Range(0, card.ChildCount).Select(card.Child)
            .Where(c => c.ActiveInHierarchy && c.Name is "Plain" or "TimeUp")
            .Select(c => c.GetComponent<TextLabel>()!.Text).ToList();
        return Assert.Single(shown);
    }

    // A timed mission ride that runs out of time is still on its rails; the text must not say otherwise.
    [Fact]
    public void A_mission_that_runs_out_of_time_says_so()
    {
        var ride = RideScene.Start(GameModes.Mission, 2);
        ride.StepSeconds(2f);
        // The type is written in full because System.Threading has a Timer too. Setting two
        // seconds and then stepping three makes the time run out without waiting for the whole
        // limit.
        var timer = ride.World.FindComponent<Coaster.Game.Gameplay.Timer>()!;
        (timer.Minutes, timer.Seconds) = (0f, 2f);
        ride.StepSeconds(3f);
        // Shows that the train did not come off, so the time is the only cause the text may give.
        Assert.False(ride.Train.outOfSpeedFlag);
        var text = ShownFailureText(ride);
        Assert.Contains("time", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("rails", text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_derailed_ride_names_the_speed()
    {
        var ride = RideScene.Start(GameModes.Mission, 3, train: 2);
        ride.StepSeconds(1.6f);
        // The crash is forced by hand instead of riding into a bend too fast. Speed and slider
        // value are set to the same 16, and the five seconds afterwards give the failure dialog
        // time to open.
        ride.Train.Speed = 16f;
        ride.Train.slidervalueset = 16f;
        ride.Train.Crashed = true;
        ride.StepSeconds(5f);
        Assert.Contains("fast", ShownFailureText(ride), StringComparison.OrdinalIgnoreCase);
    }
}

public class EndDialogLayoutTests
{
    // A label's box running into a button puts its text on the button's face.
    [Theory]
    [InlineData("Canvas/LevelComplete")]
    [InlineData("Canvas/LevelFailed")]
    [InlineData("Canvas/PauseDialog")]
    public void No_text_on_a_ride_dialog_card_runs_into_its_buttons(string path)
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        var dialog = ride.Find(path);
        var card = dialog.Find("Card")!;
        // Buttons are direct children of the dialog while the labels sit inside its Card, so the
        // two are gathered separately and compared in screen coordinates.
        var buttons = Enumerable.Range(0, dialog.ChildCount).Select(dialog.Child)
            .Where(c => c.GetComponent<Button>() is not null).Select(UiRect.ScreenRectOf).ToList();
        Assert.NotEmpty(buttons);
        for (var i = 0; i < card.ChildCount; i++)
        {
            var label = card.Child(i);
            if (label.GetComponent<TextLabel>() is null) continue;
            var r = UiRect.ScreenRectOf(label);
            // Two boxes overlap only if all four comparisons hold. They are strict, so a label
            // that ends exactly where a button begins passes.
            foreach (var b in buttons)
                Assert.False(r.X < b.Right && b.X < r.Right && r.Y < b.Bottom && b.Y < r.Bottom,
                    $"{label.Name} ({r}) runs into a button ({b})");
        }
    }
}
