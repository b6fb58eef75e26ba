using Coaster.Engine;

namespace Coaster.Desktop.Scenes;

/// <summary>The scenes of the build: the game's own, in build order, then the host's developer screens.</summary>
public static class HostScenes
{
    public static void Register(SceneCatalogue catalogue)
    {
        // The game's scenes come first so that "Startup" is build index 0 and the window opens on it.
        Coaster.Game.Scenes.GameScenes.Register(catalogue);
        catalogue.Register(DevTestScene.Name, DevTestScene.Build);
        catalogue.Register(StereoTestScene.Name, StereoTestScene.Build);
        catalogue.Register(UiKitTestScene.Name, UiKitTestScene.Build);
        catalogue.Register(AdsDevScene.Name, AdsDevScene.Build);
    }
}
