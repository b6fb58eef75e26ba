using Coaster.Engine;
using Coaster.Services.Vr;

namespace Coaster.Game.Vr;

/// <summary>
/// On the viewer's object: the viewer's back control returns to the first scene of the build. It listens only
/// while enabled, so a disabled or destroyed one never loads a scene.
/// </summary>
public sealed class BackButton : Component
{
    VrViewer? viewer;
    bool reported;

    public override void OnEnabled()
    {
        viewer = GetComponent<VrViewer>();
        if (viewer is null)
        {
            if (!reported) World.Log.Warning($"BackButton on '{Owner.Path}' has no viewer on its object; the back control does nothing here");
            reported = true;
            return;
        }
        viewer.BackPressed += GoBack;
    }

    public override void OnDisabled()
    {
        if (viewer is not null) viewer.BackPressed -= GoBack;
        viewer = null;
    }

    void GoBack() => World.Scenes.Load(0);
}
