namespace Coaster.Game.Scenes.Tracks;

/// <summary>The ride scene's three tracks, in the order the level manager's track list uses them.</summary>
public static class TrackDesigns
{
    public static TrackDesign Build(int index) => index switch
    {
        0 => MeadowTrack.Build(),
        1 => CanyonTrack.Build(),
        2 => RidgeTrack.Build(),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "There are tracks 0, 1 and 2."),
    };

    public const int Count = 3;

    public static IReadOnlyList<TrackDesign> BuildAll() => Enumerable.Range(0, Count).Select(Build).ToArray();
}
