using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Gameplay;
using Coaster.Splines;
using Coaster.Tests;

namespace Coaster.Game.Tests.Gameplay;

/// <summary>
/// A train of a few bare cars on a long straight track, with the slider, read-out, warning and ride sound
/// wired as the ride scene wires them (the slider's listener copies its value into the target), and no
/// level manager: what the train controller does on its own.
/// </summary>
sealed class TrainFixture
{
    public World World { get; } = new World().FailTestOnErrorLines();
    public SplineTrack Track { get; private set; } = null!;
    public TrainManager Train { get; private set; } = null!;
    public Slider Slider { get; private set; } = null!;
    public TextLabel Readout { get; private set; } = null!;
    public SceneObject Alert { get; private set; } = null!;
    public AudioSource RideSound { get; private set; } = null!;

    public static TrainFixture Create(int cars = 3, bool placeOnTrack = true)
    {
        var f = new TrainFixture();
        f.World.Build(w => f.Populate(w, cars, placeOnTrack));
        return f;
    }

    void Populate(World w, int cars, bool placeOnTrack)
    {
        Track = w.Create("Track").AddComponent<SplineTrack>();
        foreach (var z in new[] { 0f, 250f, 500f, 750f, 1000f }) Track.AddControlPoint(new Vector3(0, 3, z));

        var ui = w.Create("Canvas");
        ui.AddComponent<Canvas>();
        Slider = w.Create("Speed", ui).AddComponent<Slider>();
        Slider.SetRange(0f, 20f);
        Readout = w.Create("Readout", ui).AddComponent<TextLabel>();
        Alert = w.Create("Alert", ui);
        Alert.SetActive(false);

        var holder = w.Create("Holder");
        RideSound = holder.AddComponent<AudioSource>();
        RideSound.Enabled = false;
        var train = w.Create("Train", holder);
        Train = train.AddComponent<TrainManager>();
        for (var i = 0; i < cars; i++)
        {
            var car = w.Create("Car" + i, train);
            var manager = car.AddComponent<TrainCarManager>();
            manager.FrontAxis = w.Create("FrontAxle", car).AddComponent<SplineFollower>();
            manager.BackAxis = w.Create("BackAxle", car).AddComponent<SplineFollower>();
            manager.Waggon = w.Create("Body", car).AddComponent<SplineFollower>();
        }
        Train.slider = Slider;
        Train.TrainsSpeedShow = Readout;
        Train.AlertMsg = Alert;
        if (placeOnTrack)
        {
            Train.Spline = Track;
            Train.Position = 2f;
        }
        var train0 = Train;
        Slider.ValueChanged.AddListener(_ => train0.SliderValue(Slider));
    }

    /// <summary>Holds the train at a constant speed: target and speed both at that value.</summary>
    public void Cruise(float speed)
    {
        Train.Speed = speed;
        Train.slidervalueset = speed;
    }

    public float[] CarPositions => Train.Cars.Select(c => c.Position).ToArray();
}
