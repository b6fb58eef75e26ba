/*
 * Checks the carousel menu and the ride scenes it leads to: object paths, key handling, camera
 * set-up and the end of each ride. Load builds a new world for each case, and the tests then drive
 * it with key presses and steps, reading the scene name or components afterwards. The ride
 * theories take their scenes from the carousel's own list through Rides. The last test needs no
 * scene and calls RideStart directly.
 */
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Scenes;
using Coaster.Game.Scenes.Vr;
using Coaster.Game.Vr;
using Coaster.Services;
using Coaster.Services.Vr;
using Coaster.Tests;

namespace Coaster.Game.Tests.Vr;

/// <summary>The real carousel and ride scenes, headless: their paths, their wiring and how a ride ends.</summary>
public class VrScenesTests
{
    /// <summary>
    /// Stereo is set before the scene loads, so the scene starts with the wanted number of views.
    /// </summary>
    static World Load(string scene, bool stereo = false)
    {
        var world = new World().FailTestOnErrorLines();
        StandardServices.RegisterForTests(world);
        world.Viewing.Stereo = stereo;
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(scene);
        world.Step(2);
        return world;
    }

    /// <summary>
    /// Built from the carousel's list, so a ride added there is covered by the theories without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Rides() => new(VrCarouselScene.Rides.Select(r => r.Scene));

    [Fact]
    public void The_carousel_has_the_paths_scripts_rely_on_and_each_billboard_starts_its_ride_by_build_index()
    {
        var world = Load(SceneNames.VrCarousel);
        foreach (var path in new[] { "Carousel", "Viewer/LookYaw", "Viewer/Head/Eye", "Canvas/Title", "Canvas/Difficulty", "Canvas/Previous",
                     "Canvas/Next", "Canvas/Ride", "Canvas/Back", "Canvas/Hint", "LoadingCanvas/Panel/Bar" })
            Assert.True(world.Find(path) is not null, $"no {path}");
        for (var i = 0; i < VrCarouselScene.Rides.Count; i++)
        {
            var info = world.Find($"Ring/Billboard{i}")!.GetComponent<VideoInfo>()!;
            // Billboard i must belong to ride i, because LevelNumber is the build index of the
            // scene to start; an index that drifted would open another ride.
            Assert.Equal(world.Scenes.IndexOf(VrCarouselScene.Rides[i].Scene), info.LevelNumber);
            Assert.True(info.LevelNumber > world.Scenes.IndexOf(SceneNames.VrCarousel));
        }
        Assert.Equal("Meadow Coaster", world.Find("Canvas/Title")!.GetComponent<TextLabel>()!.Text);
        Assert.False(world.Find("SelectionCamera")!.GetComponent<Camera>()!.Enabled);
        Assert.Equal(-72f, world.Find("Carousel")!.GetComponent<GameSelection>()!.addedAngle);
    }

    [Fact]
    public void The_keys_turn_the_carousel_and_enter_rides_the_billboard_in_front()
    {
        var world = Load(SceneNames.VrCarousel);
        // Held for one step and then released, which makes a single press. The 40 steps after it
        // give the ring time to turn before the title is read.
        world.Input.SetKey(GameKey.Right, true);
        world.Step(1);
        world.Input.SetKey(GameKey.Right, false);
        world.Step(40);
        Assert.Equal("Canyon Bumper Cars", world.Find("Canvas/Title")!.GetComponent<TextLabel>()!.Text);
        // The difficulty bar fills again to the new ride's level: Easy is about a third.
        world.Step(60);
        Assert.InRange(world.Find("Canvas/DifficultyBar")!.GetComponent<UiImage>()!.FillAmount, 0.34f, 0.37f);
        world.Input.SetKey(GameKey.Confirm, true);
        world.Step(1);
        world.Input.SetKey(GameKey.Confirm, false);
        // Waits for any change of scene instead of the expected one, so a wrong ride shows up in
        // the next check as a wrong name.
        world.RunUntil(() => world.Scenes.Current.Name != SceneNames.VrCarousel, 120);
        Assert.Equal(SceneNames.VrBumperCars, world.Scenes.Current.Name);
    }

    [Theory]
    [InlineData(SceneNames.VrCarousel)]
    [InlineData(SceneNames.VrHorror)]
    public void Back_goes_to_the_first_scene_which_hands_over_to_the_main_menu(string scene)
    {
        var world = Load(scene);
        // Saved before Back is pressed, so the flag is already there when the first scene starts.
        world.Saves.SetInt(SaveKeys.PrivacyCheck, 1);
        world.Input.SetKey(GameKey.Back, true);
        world.Step(1);
        world.Input.SetKey(GameKey.Back, false);
        world.RunUntil(() => world.Scenes.Current.BuildIndex == 0, 60);
        Assert.Equal(0, world.Scenes.Current.BuildIndex);
        world.RunUntil(() => world.Scenes.Current.Name == SceneNames.MainMenu, 20 * 60);
        Assert.Equal(SceneNames.MainMenu, world.Scenes.Current.Name);
        // The world and its Ui outlive the scene change, so a per-eye setting could otherwise
        // carry over into the menu.
        Assert.False(world.Ui.PerEye);
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public void Each_ride_seats_the_viewer_in_its_ride_with_the_only_views_and_a_hidden_end_hint(string scene)
    {
        foreach (var stereo in new[] { false, true })
        {
            var world = Load(scene, stereo);
            var viewer = world.FindComponent<VrViewer>()!;
            Assert.Equal("Viewer", viewer.Owner.Name);
            Assert.NotNull(viewer.Owner.Parent); // in a car, cabin or seat
            Assert.NotNull(viewer.Owner.GetComponent<BackButton>());
            // Cameras that are switched off may exist in the scene; only those that would draw are
            // counted, two in stereo and one otherwise.
            var drawing = world.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
            Assert.Equal(stereo ? 2 : 1, drawing.Count);
            // The cameras must hang directly under the viewer's head so that they move with it.
            Assert.All(drawing, c => Assert.Equal(viewer.Head, c.Owner.Parent));
            Assert.False(world.Find("Canvas/EndHint")!.ActiveSelf);
            Assert.Equal(stereo, world.Ui.PerEye);
        }
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public void Each_ride_moves_the_viewer_and_ends_with_the_hint_at_80_seconds(string scene)
    {
        var world = Load(scene);
        var viewer = world.FindComponent<VrViewer>()!;
        var start = viewer.Owner.Position;
        var travelled = 0f;
        var last = start;
        world.RunUntil(() =>
        {
            // Adds up the small moves between evaluations. The distance from start to end would be
            // near zero for a ride that comes back to where it began, such as the wheel.
            travelled += System.Numerics.Vector3.Distance(last, viewer.Owner.Position);
            last = viewer.Owner.Position;
            // The hint becoming active is the sign that the ride is over. The limit of 82 * 60
            // steps leaves about two seconds beyond the expected 80.
            return world.Find("Canvas/EndHint")!.ActiveSelf;
        }, 82 * 60);
        Assert.InRange(world.Clock.SceneTime, 79.9, 80.2);
        Assert.True(travelled > 20f, $"the viewer moved only {travelled:0.#} units");
        // Over: a few seconds later the ride stands still (the train on its brake run, the wheel at the bottom).
        world.Step(4 * 60);
        var at = viewer.Owner.Position;
        world.Step(60);
        // Movement over one further second may be up to half a unit, so slight settling does not
        // fail the test.
        Assert.True(System.Numerics.Vector3.Distance(at, viewer.Owner.Position) < 0.5f, $"{scene} still moves after its end");
    }

    [Fact]
    public void In_stereo_the_rides_thin_the_scenery_to_half_of_the_saved_quality()
    {
        // An empty world is enough, as the density here depends on the saved quality and the
        // stereo flag.
        var world = new World();
        world.Saves.SetInt(SaveKeys.QualityLevel, 3);
        Assert.Equal(QualityPresets.All[3].SceneryDensity, RideStart.SceneryDensity(world));
        world.Viewing.Stereo = true;
        // The same call now gives half, so the flag is read at the time of the call and not
        // remembered from the first one.
        Assert.Equal(QualityPresets.All[3].SceneryDensity / 2f, RideStart.SceneryDensity(world));
    }
}
