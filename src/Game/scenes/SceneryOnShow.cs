using Coaster.Engine;

namespace Coaster.Game.Scenes;

/// <summary>
/// Grows a level group's trees, rocks and houses the first time the group is shown. The ride scene holds all four
/// groups and shows one, so growing the others up front only spent its build's time and memory on scenery nobody
/// sees in that ride (and, being cached for the run, pushed the build into a full collection).
/// </summary>
public sealed class SceneryOnShow : Component, IStateFields
{
    public int Group;
    public RideSite? Site;
    public Palette? Palette;
    public float Density = 1f;

    /// <summary>Whether the scenery has been grown.</summary>
    public bool Grown { get; private set; }

    public override void OnEnabled()
    {
        if (Grown || Site is null || Palette is null) return;
        Grown = true;
        LevelScenery.GrowScenery(World, Owner, Group, Site, Palette, Density);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["grown"] = Grown;
        fields["pieces"] = Owner.Children.Count;
    }
}
