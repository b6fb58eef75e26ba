namespace Coaster.Game.Gameplay;

/// <summary>
/// Which of the four level groups a level number belongs to. The group picks the level root that is
/// shown, the track that is ridden and the length of the intro; the ride car triggers use it too.
/// Numbers outside 1 to 25 belong to no group.
/// </summary>
public static class LevelGroups
{
    public const int None = -1;
    public const int Count = 4;

    static readonly int[][] members =
    [
        [1, 8, 12, 16, 20, 25],
        [2, 5, 11, 15, 17, 22, 24],
        [3, 6, 9, 14, 18, 21, 23],
        [4, 7, 10, 13, 19],
    ];

    // Group 3 rides the same track as group 0, with a level root of its own.
    static readonly int[] trackOfGroup = [0, 1, 2, 0];

    /// <summary>The group of a level number, or <see cref="None"/>.</summary>
    public static int Of(int level)
    {
        for (var g = 0; g < Count; g++)
            if (Array.IndexOf(members[g], level) >= 0) return g;
        return None;
    }

    public static bool Contains(int group, int level) => group is >= 0 and < Count && Array.IndexOf(members[group], level) >= 0;

    /// <summary>Index into the scene's tracks for a group.</summary>
    public static int TrackOf(int group) => trackOfGroup[group];

    /// <summary>Groups 0 and 3 open at the station with the chosen train on show, and take longer.</summary>
    public static bool ShowsSampleVehicle(int group) => group is 0 or 3;

    /// <summary>Scaled seconds from the scene start until the controls appear.</summary>
    public static float IntroSeconds(int group) => ShowsSampleVehicle(group) ? 2f : 1.5f;
}
