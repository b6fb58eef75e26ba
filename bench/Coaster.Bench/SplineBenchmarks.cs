using BenchmarkDotNet.Attributes;
using Coaster.Engine;
using Coaster.Game.Scenes.Tracks;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Bench;

/// <summary>
/// What a ride costs on the track side: finding a car's pose at a distance (every follower,
/// every frame), and building a track's curve, table and meshes once when the scene loads.
/// </summary>
[MemoryDiagnoser]
public class SplineBenchmarks
{
    private const int Lookups = 1024;

    private TrackDesign _design = null!;
    private SplineTrack _placed = null!;
    private float[] _distances = null!;

    [Params(0, 1, 2)]
    public int Track { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _design = TrackDesigns.Build(Track);
        // Spread over the whole ride in a scattered order, so the table search is not helped by the cache.
        var random = new Random(7);
        _distances = Enumerable.Range(0, Lookups).Select(_ => (float)random.NextDouble() * _design.Length).ToArray();

        var world = new World();
        world.Build(w => _placed = _design.CreateIn(w).Main);
        _placed.Build();
    }

    /// <summary>One pose on the bare curve, in the track's own space.</summary>
    [Benchmark(OperationsPerInvoke = Lookups)]
    public float PoseLookup()
    {
        float sum = 0f;
        var path = _design.Path;
        foreach (float s in _distances) sum += path.PoseAt(s).Position.Y;
        return sum;
    }

    /// <summary>One pose through the scene's track component, in the world (what a follower asks for).</summary>
    [Benchmark(OperationsPerInvoke = Lookups)]
    public float WorldPoseLookup()
    {
        float sum = 0f;
        foreach (float s in _distances) sum += _placed.PoseAt(s).Position.Y;
        return sum;
    }

    [Benchmark]
    public TrackPath BuildTable() => new(_design.Points, _design.Banking);

    [Benchmark]
    public int BuildMeshes() => _design.BuildMeshes().Count;

    /// <summary>Everything a scene load pays for one track: its design, curve, table and meshes, spurs included.</summary>
    [Benchmark]
    public int BuildTrackWithMeshes()
    {
        var design = TrackDesigns.Build(Track);
        return design.BuildMeshes().Count + design.Spurs.Sum(s => s.BuildMeshes().Count);
    }
}
