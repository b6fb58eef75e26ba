/*
 * Drives the ride-selection carousel through a small world built in code and checks its turning,
 * its pick and its scene loading. Fixture registers the scenes, loads the carousel and steps once,
 * and the tests then call the selection's methods and step the world frame by frame. Calling a
 * method directly shows what it does within the call itself, while Press adds the frame that
 * follows. Results are read from the selection's fields, the title label, the loading canvas and
 * the current scene.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Vr;
using Coaster.Tests;

namespace Coaster.Game.Tests.Vr;

/// <summary>
/// The carousel on a ring of three billboards ("A" ahead, "B" to the right, "C" to the left) round a fixed
/// selection camera, with a step of -120 degrees: Next brings the right-hand one to the front.
/// </summary>
public class GameSelectionTests
{
    sealed class Fixture
    {
        /// <summary>
        /// Built before the constructor body runs. An error line logged in a test using the fixture
        /// fails it, so an expected failure may log no more than a warning.
        /// </summary>
        public readonly World World = new World().FailTestOnErrorLines();
        public GameSelection Selection = null!;
        public TextLabel Title = null!;

        /// <param name="levels">Scene names the three billboards start; a name not in the build gets build index 99.</param>
        public Fixture(params string[] levels)
        {
            if (levels.Length == 0) levels = ["RideA", "RideB", "RideC"];
            // Registration order sets the build indexes: Menu gets 0, which the test of going back
            // relies on, then Carousel 1 and the rides 2 to 4.
            World.Scenes.Register("Menu", w => w.Create("MenuRoot"));
            World.Scenes.Register("Carousel", w => Build(w, levels));
            foreach (var ride in new[] { "RideA", "RideB", "RideC" }) World.Scenes.Register(ride, w => w.Create(ride + "Root"));
            World.Scenes.Load("Carousel");
            // The pick and its texts are read only after this first step; tests start from a
            // carousel that already shows "A".
            World.Step(1);
            Selection = World.Find("Carousel")!.GetComponent<GameSelection>()!;
            Title = World.Find("Canvas/Title")!.GetComponent<TextLabel>()!;
        }

        static void Build(World w, string[] levels)
        {
            var layer = w.Physics.Layers.Register(GameSelection.MoviePlaneLayer);
            var s = w.Create("Carousel").AddComponent<GameSelection>();
            // Billboard i stands at i * 120 degrees, so a step of -120 turns "B" from 120 to 0,
            // the front.
            s.addedAngle = -120f;
            var eye = w.Create("SelectionCamera");
            var cam = eye.AddComponent<Camera>();
            cam.Enabled = false;
            s.billboardSelectionCamera = cam;
            s.mainCamera = w.Create("Head");
            var ring = w.Create("Ring");
            s.rootObject = ring;
            string[] titles = ["A", "B", "C"];
            for (var i = 0; i < 3; i++)
            {
                var a = i * 120f * MathF.PI / 180f;
                var board = w.Create("Billboard" + i, ring);
                // On a circle of radius 8 round the origin: i = 1 gives about (6.9, 0, -4), to the
                // right, and i = 2 gives (-6.9, 0, -4), to the left.
                board.LocalPosition = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 8f;
                board.LocalRotation = Rotations.FromEuler(0f, i * 120f + 180f, 0f);
                board.Layer = layer;
                board.AddComponent<BoxCollider>().Size = new Vector3(4.8f, 2.7f, 0.1f);
                var info = board.AddComponent<VideoInfo>();
                info.videoTitle = titles[i];
                info.difficulty = "D" + titles[i];
                // Runs when the carousel loads, after the rides were registered, so their indexes
                // exist by now. An unknown name gives a negative index and becomes 99, far beyond
                // the five scenes registered.
                var index = w.Scenes.IndexOf(levels[i]);
                info.levelNumber = index < 0 ? 99 : index;
            }
            var canvas = w.CreateCanvas().Owner;
            s.videoTitleText = canvas.CreateLabel("Title", UiRect.Stretch(), "");
            s.difficultyText = canvas.CreateLabel("Difficulty", UiRect.Stretch(), "");
            var loading = w.CreateCanvas("LoadingCanvas");
            s.loadingBar = loading.Owner.CreateImage("Bar", UiRect.Stretch(), null);
            s.loadingCanvas = loading.Owner;
            // Hidden from the start, so a later LoadingShown of true can only come from a ride
            // being started.
            loading.Owner.SetActive(false);
        }

        public bool LoadingShown => World.Find("LoadingCanvas")!.ActiveSelf;

        /// <summary>Runs the actions in the frame of the next step, like a button press would.</summary>
        public void Press(Action action)
        {
            action();
            World.Step(1);
        }
    }

    [Fact]
    public void At_the_start_the_billboard_in_front_is_picked()
    {
        var f = new Fixture();
        Assert.Equal("A", f.Title.Text);
        Assert.Equal("DA", f.World.Find("Canvas/Difficulty")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(f.World.Scenes.IndexOf("RideA"), f.Selection.levelToLoad);
    }

    [Fact]
    public void A_turn_takes_half_a_second_and_picks_the_billboard_that_came_to_the_front()
    {
        var f = new Fixture();
        f.Selection.NextGame();
        // The first step is taken in the frame of the press.
        Assert.NotEqual(0f, f.Selection.angleY);
        // The cap of 100 ends the loop if a turn never finishes, and the range check below then
        // fails instead of the test hanging.
        var frames = 0;
        while (f.Selection.IsTurning && frames < 100) { f.World.Step(1); frames++; }
        Assert.InRange(frames, 29, 32);
        Assert.Equal(-120f, f.Selection.angleY, 3);
        Assert.Equal(-120f, f.Selection.prevAngle);
        Assert.Equal("B", f.Title.Text);
        Assert.Equal(f.World.Scenes.IndexOf("RideB"), f.Selection.levelToLoad);
    }

    /// <summary>
    /// Headings are not folded to the shortest angle: two steps on stay at -240 rather than 120. A
    /// full circle does drop out, so three steps on give 0, and four back give 480 - 360 = 120.
    /// </summary>
    [Theory]
    // presses (N next, P previous), each turn finished before the next, then the heading and the pick
    [InlineData("N", -120f, "B")]
    [InlineData("P", 120f, "C")]
    [InlineData("NN", -240f, "C")]
    [InlineData("NNN", 0f, "A")]
    [InlineData("PPPP", 120f, "C")]
    [InlineData("NP", 0f, "A")]
    public void Headings_keep_their_sign_and_the_pick_follows_the_ring(string presses, float heading, string title)
    {
        var f = new Fixture();
        foreach (var p in presses)
        {
            if (p == 'N') f.Selection.NextGame(); else f.Selection.PreviousGame();
            // Longer than the 29 to 32 frames of a turn, so each press starts from a finished
            // heading.
            f.World.Step(40);
        }
        Assert.Equal(heading, f.Selection.angleY, 3);
        Assert.Equal(title, f.Title.Text);
    }

    [Fact]
    public void A_second_step_during_a_turn_starts_again_from_the_last_finished_heading_and_goes_two_steps()
    {
        var f = new Fixture();
        f.Press(f.Selection.NextGame);
        f.World.Step(10);
        // Eleven frames in, about a third of the turn; the wide range leaves the easing of the
        // movement open.
        var midway = f.Selection.angleY;
        Assert.InRange(midway, -100f, -20f);
        f.Press(f.Selection.NextGame);
        // The ring jumps back near 0 and turns the whole 240 degrees; the texts wait for the end.
        Assert.True(f.Selection.angleY > midway, $"{f.Selection.angleY} is not back behind {midway}");
        Assert.Equal("A", f.Title.Text);
        f.World.Step(40);
        Assert.Equal(-240f, f.Selection.angleY, 3);
        Assert.Equal("C", f.Title.Text);
    }

    [Fact]
    public void Ride_on_the_picked_billboard_shows_the_bar_and_loads_its_scene_behind_it()
    {
        var f = new Fixture();
        f.Selection.LoadLevel();
        // Checked before any step: the bar must appear within the call.
        Assert.True(f.LoadingShown);
        var progress = new List<float>();
        // Stops as soon as the ride lands, because the carousel's bar is looked up only while its
        // scene is current. The limit of 40 keeps a stuck load from looping for ever.
        for (var i = 0; i < 40 && f.World.Scenes.Current.Name == "Carousel"; i++)
        {
            f.World.Step(1);
            if (f.World.Scenes.ActiveLoad is { } load)
            {
                Assert.False(load.ShowsHostScreen);
                progress.Add(f.World.Find("LoadingCanvas/Bar")!.GetComponent<UiImage>()!.FillAmount);
            }
        }
        Assert.Equal("RideA", f.World.Scenes.Current.Name);
        Assert.True(progress.Count >= 10 && progress[^1] > 0.7f, string.Join(", ", progress));
    }

    [Fact]
    public void Ride_does_nothing_when_the_front_billboard_is_not_the_picked_one()
    {
        var f = new Fixture();
        // Only the field changes and the ring stays put, so "A" is in front while the pick names
        // RideC.
        f.Selection.levelToLoad = f.World.Scenes.IndexOf("RideC");
        f.Press(f.Selection.LoadLevel);
        f.World.Step(30);
        Assert.False(f.LoadingShown);
        Assert.Equal("Carousel", f.World.Scenes.Current.Name);
    }

    [Fact]
    public void Ride_pressed_during_a_turn_does_nothing_and_works_once_the_turn_is_over()
    {
        var f = new Fixture();
        f.Press(f.Selection.NextGame);
        f.Press(f.Selection.LoadLevel);
        Assert.False(f.LoadingShown);
        f.World.Step(40);
        // Still on the carousel long after the turn ended: the early press was dropped, not
        // queued.
        Assert.Equal("Carousel", f.World.Scenes.Current.Name);
        f.Selection.LoadLevel();
        f.World.Step(40);
        Assert.Equal("RideB", f.World.Scenes.Current.Name);
    }

    [Fact]
    public void Once_a_load_has_begun_turns_and_a_second_ride_are_ignored()
    {
        var f = new Fixture();
        f.Press(f.Selection.LoadLevel);
        f.Press(f.Selection.NextGame);
        f.Press(f.Selection.LoadLevel);
        // The heading stayed at 0, so the turn never began; RideA landing below shows the second
        // ride changed nothing either.
        Assert.Equal(0f, f.Selection.currentAngle);
        f.World.Step(40);
        Assert.Equal("RideA", f.World.Scenes.Current.Name);
    }

    [Fact]
    public void Back_during_a_load_wins_and_the_load_never_lands()
    {
        var f = new Fixture();
        f.Press(f.Selection.LoadLevel);
        // Few enough frames that the load is still under way; the 60 after going back would be
        // ample for it to land if it had survived.
        f.World.Step(8);
        f.Press(f.Selection.BackToMainMenu);
        f.World.Step(60);
        Assert.Equal("Menu", f.World.Scenes.Current.Name);
        Assert.Equal(0, f.World.Scenes.Current.BuildIndex);
    }

    [Fact]
    public void A_billboard_whose_scene_is_not_in_the_build_hides_the_bar_again_with_one_warning()
    {
        var f = new Fixture("Missing", "RideB", "RideC");
        Assert.Equal(99, f.Selection.levelToLoad);
        f.Press(f.Selection.LoadLevel);
        // The bar shows first and the bad index only takes effect in the frames after, which hide
        // it again.
        Assert.True(f.LoadingShown);
        f.World.Step(30);
        Assert.False(f.LoadingShown);
        Assert.Equal("Carousel", f.World.Scenes.Current.Name);
        Assert.Single(f.World.Log.Lines, l => l.Level == LogLevel.Warning);
        // The carousel is usable again.
        f.Selection.NextGame();
        f.World.Step(40);
        f.Selection.LoadLevel();
        f.World.Step(40);
        Assert.Equal("RideB", f.World.Scenes.Current.Name);
    }

    [Fact]
    public void The_carousel_runs_at_normal_speed_whatever_the_last_screen_left()
    {
        // A bare component with no camera, billboards or texts assigned, in a world without the
        // fixture. The clock is stopped before the load, so the scale of 1 has to be set by the
        // load or the first step.
        var world = new World();
        world.Scenes.Register("Carousel", w => w.Create("Carousel").AddComponent<GameSelection>());
        world.Clock.Scale = 0f;
        world.Scenes.Load("Carousel");
        world.Step(1);
        Assert.Equal(1f, world.Clock.Scale);
    }
}
