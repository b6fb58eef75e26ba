/*
 * Checks what the ride car does when it enters or leaves tagged volumes, when the camera button is
 * pressed, and which riders and crowds it shows for a mode and level. Ride saves the mode, level
 * and balance, builds a level manager and one train around them, and steps one frame so that the
 * vehicle's start work is done. Trigger tests then hand a tagged volume straight to
 * OnTriggerEntered or OnTriggerLeft, with no physics contact needed. Results are read from the
 * saves, the dialogs, the sound and the objects' own active flags; delayed effects need further
 * frames at 60 to the second.
 */
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Physics;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;

namespace Coaster.Game.Tests.Gameplay;

public class VehicleTests
{
    /// <summary>A level manager with its dialogs and balance label, and one train carrying the ride car triggers.</summary>
    sealed class Fixture
    {
        public required World World;
        public required LevelManger Manager;
        public required Vehicle Vehicle;
        public required TrainManager Train;
        public required AudioSource RideSound;
        public required SceneObject FailDialog;
        public required SceneObject CompleteDialog;
        public required TextLabel Balance;
        public required SceneObject[] Views;
        public required SceneObject[][] Sets;

        /// <summary>A trigger volume with that tag, as the track would hold it.</summary>
        public Collider Volume(string tag)
        {
            var o = World.Create(tag + "Volume");
            o.Tag = tag;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            return box;
        }

        /// <summary>
        /// Reads the saved balance and not the vehicle's own copy, so it shows what a coin has
        /// really stored.
        /// </summary>
        public int Coins => World.Saves.GetInt(SaveKeys.Amount);
    }

    static Fixture Ride(int mode = GameModes.Mission, int level = 2, int balance = 0, int? drawn = null)
    {
        var world = new World();
        world.Saves.SetInt(SaveKeys.ModeValue, mode);
        world.Saves.SetInt(SaveKeys.LevelNo, level);
        world.Saves.SetInt(SaveKeys.Amount, balance);
        Fixture? f = null;
        world.Build(w =>
        {
            var manager = w.Create("LevelManager").AddComponent<LevelManger>();
            var canvas = w.Create("Canvas");
            var balanceLabel = w.Create("Coins", canvas).AddComponent<TextLabel>();
            manager.TotalAmounts = balanceLabel;
            var failDialog = Hidden(w, "LevelFailed", canvas);
            var completeDialog = Hidden(w, "LevelComplete", canvas);
            manager.Levelfield = failDialog;
            manager.LevelCompleteDialouge = completeDialog;

            var holder = w.Create("Train0");
            var rideSound = holder.AddComponent<AudioSource>();
            // The train is created hidden and nothing in this method shows it; it depends on the
            // manager picking it from Rikshaws.
            var train = Hidden(w, "Coaster", holder);
            var trainManager = train.AddComponent<TrainManager>();
            var vehicle = train.AddComponent<Vehicle>();
            manager.Rikshaws = [train];

            var views = new[] { w.Create("ChaseView", train), Hidden(w, "OnboardView", train) };
            vehicle.CamChangeView = views;
            vehicle.CoinEffect = Hidden(w, "CoinEffect", canvas);
            vehicle.AlertImg = Hidden(w, "AlertImg", canvas);
            vehicle.Imagefill = w.Create("Imagefill", canvas).AddComponent<UiImage>();
            // Three sets of two objects, all hidden, so any that a test finds active was switched
            // on by the vehicle.
            var sets = new SceneObject[3][];
            for (var s = 0; s < 3; s++)
                sets[s] = [Hidden(w, $"Set{s}Staff", null), Hidden(w, $"Set{s}Crowd", null)];
            vehicle.L1_VehiclePlayers = sets[0];
            vehicle.L2_VehiclePlayers = sets[1];
            vehicle.L3_VehiclePlayers = sets[2];

            f = new Fixture
            {
                World = world, Manager = manager, Vehicle = vehicle, Train = trainManager, RideSound = rideSound,
                FailDialog = failDialog, CompleteDialog = completeDialog, Balance = balanceLabel, Views = views, Sets = sets,
            };
        });
        // Has to come before the step below, because the vehicle picks its set during its start
        // step and in free ride goes by this number.
        if (drawn is { } n) f!.Manager.rand = n;
        world.Step(); // the ride car triggers' start step
        return f!;
    }

    static SceneObject Hidden(World w, string name, SceneObject? parent)
    {
        var o = w.Create(name, parent);
        o.SetActive(false);
        return o;
    }

    // ---- the trigger table ----

    [Fact]
    public void The_finish_silences_the_ride_and_completes_the_level()
    {
        var f = Ride();
        f.RideSound.Enabled = true;
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.LevelComplete));
        Assert.True(f.Vehicle.finish);
        Assert.False(f.RideSound.Enabled);
        Assert.True(f.CompleteDialog.ActiveSelf);
        // Level 2 was played, so finishing it stores 3 as the unlocked level.
        Assert.Equal(3, f.World.Saves.GetInt(SaveKeys.UnlockLevels));
    }

    [Fact]
    public void A_fail_volume_silences_the_ride_and_fails_the_level()
    {
        var f = Ride();
        f.RideSound.Enabled = true;
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.Fail));
        Assert.False(f.RideSound.Enabled);
        // The failure dialog is checked after a frame, while the sound has to be off as soon as
        // the volume is entered.
        f.World.Step();
        Assert.True(f.FailDialog.ActiveSelf);
        Assert.Equal(0f, f.World.Clock.Scale);
    }

    [Fact]
    public void After_the_finish_a_fail_volume_does_nothing()
    {
        var f = Ride();
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.LevelComplete));
        // The finish has already silenced the sound, so it is switched back on to reveal whether
        // the fail volume touches it.
        f.RideSound.Enabled = true;
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.Fail));
        Assert.True(f.RideSound.Enabled);
        // The failure dialog may need a frame to appear, so ten pass before its absence counts.
        f.World.Step(10);
        Assert.False(f.FailDialog.ActiveSelf);
    }

    [Fact]
    public void A_coin_pays_ten_at_once_shows_the_effect_for_a_second_and_is_gone()
    {
        var f = Ride(balance: 120);
        var coin = f.Volume(Vehicle.Tags.Coins);
        f.Vehicle.OnTriggerEntered(coin);
        Assert.Equal(130, f.Coins);
        Assert.Equal(130, f.Vehicle.Amounts);
        Assert.Equal("130", f.Balance.Text);
        Assert.True(f.Vehicle.CoinEffect!.ActiveSelf);

        // A second touch in the same frame (another collider of the train) pays nothing more.
        f.Vehicle.OnTriggerEntered(coin);
        Assert.Equal(130, f.Coins);

        // The coin object is gone once a frame has run; until then a repeated touch has to be
        // refused by the vehicle itself.
        f.World.Step();
        Assert.False(coin.Owner.IsAlive);
        // With the frame above this makes 58, just short of the effect's 60; three more make 61
        // and it is hidden.
        f.World.Step(57);
        Assert.True(f.Vehicle.CoinEffect.ActiveSelf);
        f.World.Step(3);
        Assert.False(f.Vehicle.CoinEffect.ActiveSelf);
    }

    [Fact]
    public void A_coin_on_the_largest_balance_keeps_it_there_instead_of_wrapping_negative()
    {
        // Five below the largest int, so adding ten would overflow; the sum has to stop at
        // int.MaxValue.
        var f = Ride(balance: int.MaxValue - 5);
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.Coins));
        Assert.Equal(int.MaxValue, f.Coins);
        Assert.Equal(int.MaxValue.ToString(), f.Balance.Text);
    }

    [Fact]
    public void Each_coin_adds_to_the_stored_balance_not_to_the_one_read_at_the_start()
    {
        var f = Ride(balance: 50);
        f.World.Saves.SetInt(SaveKeys.Amount, 200); // paid elsewhere during the ride
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.Coins));
        // Two coins on the 200 now stored make 220; counting from the 50 read at the start would
        // have given 70 and lost the other payment.
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.Coins));
        Assert.Equal(220, f.Coins);
        Assert.Equal("220", f.Balance.Text);
    }

    [Fact]
    public void A_crash_volume_arms_the_train_until_its_next_slow_frame()
    {
        var f = Ride();
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.Crash));
        Assert.True(f.Train.Crashed);
        f.World.Step();
        Assert.False(f.Train.Crashed); // standing still disarms it
    }

    [Fact]
    public void An_alert_volume_shows_the_warning_for_three_seconds()
    {
        var f = Ride();
        f.Vehicle.OnTriggerEntered(f.Volume(Vehicle.Tags.Alert));
        Assert.True(f.Vehicle.AlertImg!.ActiveSelf);
        // After 177 frames the warning is still up; four more make 181, past its three seconds.
        f.World.Step(60 * 3 - 3);
        Assert.True(f.Vehicle.AlertImg.ActiveSelf);
        f.World.Step(4);
        Assert.False(f.Vehicle.AlertImg.ActiveSelf);
    }

    /// <summary>
    /// Tags have to match exactly: "coins" differs in case and "LevelComplete " has a trailing
    /// space, so neither counts.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("Player")]
    [InlineData("coins")]
    [InlineData("LevelComplete ")]
    public void Other_tags_do_nothing(string tag)
    {
        var f = Ride(balance: 40);
        f.RideSound.Enabled = true;
        f.Vehicle.OnTriggerEntered(f.Volume(tag));
        Assert.True(f.RideSound.Enabled);
        f.World.Step(2);
        Assert.False(f.Vehicle.finish);
        Assert.Equal(40, f.Coins);
        Assert.False(f.FailDialog.ActiveSelf || f.CompleteDialog.ActiveSelf || f.Vehicle.AlertImg!.ActiveSelf || f.Vehicle.CoinEffect!.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_finish_hides_and_empties_the_fill_image_and_leaving_others_does_not()
    {
        var f = Ride();
        var fill = f.Vehicle.Imagefill!;
        fill.FillAmount = 0.6f;
        // Leaving a coin volume comes first and must leave the image enabled and at 0.6, so the
        // later change is due to the finish alone.
        f.Vehicle.OnTriggerLeft(f.Volume(Vehicle.Tags.Coins));
        Assert.True(fill.Enabled);
        Assert.Equal(0.6f, fill.FillAmount);

        f.Vehicle.OnTriggerLeft(f.Volume(Vehicle.Tags.LevelComplete));
        Assert.False(fill.Enabled);
        Assert.Equal(0f, fill.FillAmount);
    }

    // ---- the camera toggle ----

    [Fact]
    public void The_camera_button_swaps_the_views_and_a_second_press_swaps_back()
    {
        var f = Ride();
        f.Vehicle.ChangeCameraViews();
        Assert.Equal((false, true), (f.Views[0].ActiveSelf, f.Views[1].ActiveSelf));
        f.Vehicle.ChangeCameraViews();
        Assert.Equal((true, false), (f.Views[0].ActiveSelf, f.Views[1].ActiveSelf));
    }

    [Fact]
    public void The_first_press_always_shows_the_second_view_whatever_the_scene_had_on()
    {
        // Starts from the opposite of the usual state. The press goes by viewCounter, which moves
        // to 1, and not by which view is active, so the second view stays on.
        var f = Ride();
        f.Views[0].SetActive(false);
        f.Views[1].SetActive(true);
        f.Vehicle.ChangeCameraViews();
        Assert.Equal((false, true), (f.Views[0].ActiveSelf, f.Views[1].ActiveSelf));
        Assert.Equal(1, f.Vehicle.viewCounter);
    }

    // ---- the level group's riders and crowds ----

    public static TheoryData<int, int> MissionLevels()
    {
        var data = new TheoryData<int, int>();
        // Indexed by level group: groups 1 and 3 share set 1. A negative group means the level has
        // none, which becomes -1 for no set shown.
        int[] setOfGroup = [0, 1, 2, 1];
        for (var level = 0; level <= 26; level++)
            data.Add(level, LevelGroups.Of(level) is var g && g >= 0 ? setOfGroup[g] : -1);
        return data;
    }

    [Theory]
    [MemberData(nameof(MissionLevels))]
    public void A_mission_level_shows_the_set_of_its_group(int level, int expectedSet)
    {
        var f = Ride(GameModes.Mission, level);
        AssertShown(f, expectedSet);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 1)]
    [InlineData(11, 1)]
    [InlineData(23, 2)]
    public void Free_ride_shows_the_set_of_the_drawn_number_not_of_the_stored_level(int drawn, int expectedSet)
    {
        // Level 3 is stored in all four cases while the expected set changes, so the drawn number
        // has to be what decides.
        var f = Ride(GameModes.FreeRide, level: 3, drawn: drawn);
        AssertShown(f, expectedSet);
    }

    [Theory]
    [InlineData(GameModes.Licence)]
    [InlineData(GameModes.Career)]
    [InlineData(0)]
    public void Other_modes_show_no_set(int mode)
    {
        // A level and a drawn number are both given, so it is the mode that keeps the sets hidden.
        var f = Ride(mode, level: 2, drawn: 2);
        AssertShown(f, -1);
    }

    /// <summary>
    /// Checks both objects of all three sets, so a wrong set left on fails as surely as a missing
    /// one. An expected set of -1 matches no index and so requires all of them to be hidden.
    /// </summary>
    static void AssertShown(Fixture f, int expectedSet)
    {
        for (var s = 0; s < 3; s++)
            foreach (var o in f.Sets[s])
                Assert.True(o.ActiveSelf == (s == expectedSet), $"{o.Name} active {o.ActiveSelf}, expected set {expectedSet}");
    }
}
