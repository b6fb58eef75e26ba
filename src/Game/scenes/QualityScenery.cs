using Coaster.Engine;

namespace Coaster.Game.Scenes;

/// <summary>
/// Keeps a level's optional scenery at the density of the quality level in force: when the level changes (the
/// menu's settings), the merged trees, rocks and bushes are grown again, fewer on low and all of them on high.
/// Each density is built once per run and reused.
/// </summary>
public sealed class QualityScenery : Component, IStateFields
{
    public int Group;
    public RideSite? Site;
    public Palette? Palette;

    /// <summary>The density the scenery was last grown at.</summary>
    public float Density;

    public override void OnEnabled()
    {
        World.Quality.Changed += OnQualityChanged;
        OnQualityChanged(World.Quality.CurrentPreset);
    }

    public override void OnDisabled() => World.Quality.Changed -= OnQualityChanged;

    void OnQualityChanged(QualityPreset preset)
    {
        if (Site is null || Palette is null || preset.SceneryDensity == Density) return;
        Density = preset.SceneryDensity;
        foreach (var child in Owner.Children.ToArray()) World.Destroy(child);
        LevelScenery.GrowScenery(World, Owner, Group, Site, Palette, Density);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["density"] = Density;
        fields["pieces"] = Owner.Children.Count;
    }
}
