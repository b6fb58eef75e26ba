using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Scenes.Vr;

/// <summary>The viewer scenes in build order: the carousel, then its rides in the order of its billboards.</summary>
public static class VrScenes
{
    public static void Register(SceneCatalogue catalogue)
    {
        catalogue.Register(SceneNames.VrCarousel, VrCarouselScene.Build);
        catalogue.Register(SceneNames.VrCoaster, VrCoasterScene.Build);
        catalogue.Register(SceneNames.VrBumperCars, VrBumperCarsScene.Build);
        catalogue.Register(SceneNames.VrTumbleBug, VrTumbleBugScene.Build);
        catalogue.Register(SceneNames.VrHorror, VrHorrorScene.Build);
        catalogue.Register(SceneNames.VrBigWheel, VrBigWheelScene.Build);
    }
}
