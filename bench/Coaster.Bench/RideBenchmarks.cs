using BenchmarkDotNet.Attributes;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Scenes;

namespace Coaster.Bench;

/// <summary>
/// One headless frame of the real ride scene with the train under way: the game's own components,
/// the services registry and the main-thread queue in place. A steady ride frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RideBenchmarks
{
    private World _ride = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ride = new World();
        GameScenes.Register(_ride.Scenes);
        _ride.Saves.SetInt(SaveKeys.ModeValue, GameModes.FreeRide);
        _ride.Saves.SetInt(SaveKeys.LevelNo, 1);
        _ride.Scenes.Load(SceneNames.GamePlay);
        _ride.Step(180); // the station intro ends and the controls show
        var speed = _ride.Find("Canvas/Controls/Speed")?.GetComponent<Slider>()
            ?? throw new InvalidOperationException("the ride has no speed slider");
        speed.Value = speed.Min + 0.6f * (speed.Max - speed.Min);
        _ride.Step(300);
        if (_ride.Log.Lines.Any(l => l.Level != LogLevel.Info))
            throw new InvalidOperationException("the ride logged a warning or an error: " + _ride.Log.Lines.First(l => l.Level != LogLevel.Info).Text);
    }

    [Benchmark]
    public void SteadyRideFrame() => _ride.Frame(1f / 60f);
}
