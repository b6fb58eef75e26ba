using Coaster.Engine;
using Coaster.Engine.Rendering;
using EngineCamera = Coaster.Engine.Rendering.Camera;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// What a frame draws, found in one walk of the scene: static and moving mesh renderers, cameras, the sun,
/// the lamps and the environment. The lists are kept and refilled, so that gathering allocates nothing.
/// </summary>
internal sealed class SceneGathering
{
    readonly List<SceneObject> walk = new();

    public readonly List<MeshRenderer> StaticRenderers = new();
    public readonly List<MeshRenderer> MovingRenderers = new();
    public readonly List<EngineCamera> Cameras = new();
    public readonly List<Light> PointLights = new();

    /// <summary>The first directional light found, if any.</summary>
    public Light? Sun { get; private set; }

    /// <summary>The first environment found, if any.</summary>
    public Atmosphere? Atmosphere { get; private set; }

    public void Gather(World world)
    {
        StaticRenderers.Clear();
        MovingRenderers.Clear();
        Cameras.Clear();
        PointLights.Clear();
        Sun = null;
        Atmosphere = null;
        walk.Clear();
        var roots = world.Roots;
        for (var i = roots.Count - 1; i >= 0; i--) walk.Add(roots[i]);
        // Depth first, skipping inactive subtrees whole.
        while (walk.Count > 0)
        {
            var o = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (!o.ActiveInHierarchy || !o.IsAlive) continue;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case MeshRenderer r when r.Mesh is { VertexCount: > 0 } && r.Material is not null:
                        (r.IsStatic ? StaticRenderers : MovingRenderers).Add(r);
                        break;
                    case EngineCamera cam:
                        Cameras.Add(cam);
                        break;
                    case Light light when light.Kind == LightKind.Directional:
                        Sun ??= light;
                        break;
                    case Light light:
                        PointLights.Add(light);
                        break;
                    case Atmosphere env:
                        Atmosphere ??= env;
                        break;
                }
            }
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
        }
    }
}
