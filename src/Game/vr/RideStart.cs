using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Vr;

/// <summary>
/// First in every viewer ride: the ride runs at normal speed with the saved quality level (in stereo, with the
/// scenery thinned to half, since both eyes draw it), and once the ride is over a hint says that Back returns.
/// </summary>
public sealed class RideStart : Component, IStateFields
{
    /// <summary>Seconds after the scene starts at which the ride is over and the hint shows.</summary>
    public const float RideSeconds = 80f;

    /// <summary>The quality level a player who never chose one gets, as the main menu sets it.</summary>
    public const int DefaultQuality = 4;

    public SceneObject? EndHint;

    public override void OnCreated()
    {
        World.Clock.Scale = 1f;
        World.Quality.Set(SavedQuality(World.Saves));
        EndHint?.SetActive(false);
    }

    public override void OnFrame()
    {
        if (EndHint is { ActiveSelf: false } hint && World.Clock.SceneTime >= RideSeconds) hint.SetActive(true);
    }

    public static int SavedQuality(SaveStore saves) => Math.Clamp(
        saves.HasKey(SaveKeys.QualityLevel) ? saves.GetInt(SaveKeys.QualityLevel) : DefaultQuality,
        QualityPresets.Lowest, QualityPresets.Highest);

    /// <summary>The share of optional scenery a viewer scene places: the saved level's, halved in stereo.</summary>
    public static float SceneryDensity(World world) =>
        QualityPresets.All[SavedQuality(world.Saves)].SceneryDensity * (world.Viewing.Stereo ? 0.5f : 1f);

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["quality"] = World.Quality.Current;
        fields["endHint"] = EndHint?.ActiveSelf ?? false;
    }
}
