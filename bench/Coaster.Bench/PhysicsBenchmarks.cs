using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coaster.Engine;
using Coaster.Engine.Physics;

namespace Coaster.Bench;

/// <summary>
/// The physics a ride needs: a train of kinematic cars passing trigger volumes and scenery along a long
/// winding track, and a derailed train breaking into pieces that fall, tumble and land.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    public const int Volumes = 200;
    public const int Scenery = 300;
    public const int Cars = 6;
    public const float TrackLength = 1800f;
    public const int WreckPieces = 20;

    private World _ride = null!;
    private readonly List<SceneObject> _cars = new();
    private float _distance;

    /// <summary>A circle-like track: the awkward case for a search along one axis, where the track runs along the other.</summary>
    private static Vector3 Track(float s) => new(300f * MathF.Sin(s / 300f), 1f, 300f * (1f - MathF.Cos(s / 300f)));

    [GlobalSetup]
    public void Setup()
    {
        _ride = new World();
        _ride.Build(w =>
        {
            for (int i = 0; i < Volumes; i++)
            {
                var volume = w.Create($"Volume{i}");
                volume.Position = Track(5f + i * TrackLength / Volumes);
                var box = volume.AddComponent<BoxCollider>();
                box.Size = new Vector3(3f);
                box.IsTrigger = true;
                volume.AddComponent<EntryCounter>();
            }
            for (int i = 0; i < Scenery; i++)
            {
                var rock = w.Create($"Rock{i}");
                rock.Position = Track(i * TrackLength / Scenery) + new Vector3(8f, 0f, 0f);
                rock.AddComponent<BoxCollider>();
            }
            var train = w.Create("Train");
            train.AddComponent<Body>().IsKinematic = true;
            for (int i = 0; i < Cars; i++)
            {
                var car = w.Create($"Car{i}", train);
                car.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
                _cars.Add(car);
            }
        });
        for (int i = 0; i < 200; i++) RideStep();
    }

    /// <summary>One physics step of a 6-car train moving 0.5 units through 200 volumes and 300 static colliders.</summary>
    [Benchmark]
    public void TrainThroughVolumes() => RideStep();

    private void RideStep()
    {
        _distance = (_distance + 0.5f) % TrackLength;
        for (int i = 0; i < _cars.Count; i++) _cars[i].Position = Track(_distance - i * 2.5f);
        _ride.Frame(Clock.PhysicsStep);
    }

    /// <summary>
    /// A derailment from the kick to 3 s later (150 physics steps): 20 pieces of five cars fly apart, land
    /// on each other and on the ground and slide. Includes building the 20 pieces.
    /// </summary>
    [Benchmark]
    public int DerailThreeSeconds()
    {
        var w = new World();
        var pieces = new List<Body>();
        var random = new Random(7);
        for (int i = 0; i < WreckPieces; i++)
        {
            var piece = w.Create($"Piece{i}");
            piece.Position = new Vector3(i % 4 * 0.4f, 1.5f + i % 4 * 0.4f, i / 4 * 3f);
            piece.EulerAngles = new Vector3(0f, 90f, 0f);
            piece.AddComponent<BoxCollider>().Size = i % 4 == 0 ? new Vector3(1.6f, 1.2f, 2.6f) : new Vector3(0.6f, 0.3f, 0.5f);
            var body = piece.AddComponent<Body>();
            body.AddRelativeForce(new Vector3(-50f, 150f, 150f) * (1f + (float)random.NextDouble()));
            pieces.Add(body);
        }
        for (int i = 0; i < 150; i++) w.Frame(Clock.PhysicsStep);
        int sleeping = 0;
        foreach (var b in pieces)
            if (b.IsSleeping) sleeping++;
        return sleeping;
    }
}

/// <summary>Stands for the game's volume behaviours: counts what enters.</summary>
public sealed class EntryCounter : Component
{
    public int Entries;

    public override void OnTriggerEntered(Collider other) => Entries++;
}
