using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Audio;

/// <summary>
/// Where the player hears from: the camera that fills the most of the window (the lowest in depth among equals),
/// the one whose picture the player follows; an inset view over it is not where the ears are.
/// </summary>
internal static class Listener
{
    [ThreadStatic] static List<SceneObject>? walk;

    public static Vector3? Find(World world)
    {
        var stack = walk ??= new List<SceneObject>(256);
        stack.Clear();
        var roots = world.Roots;
        for (var i = roots.Count - 1; i >= 0; i--) stack.Add(roots[i]);
        Camera? best = null;
        var bestArea = -1f;
        // A plain walk over the active objects: no allocation, skipping inactive subtrees whole.
        while (stack.Count > 0)
        {
            var o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (!o.ActiveInHierarchy || !o.IsAlive) continue;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Camera { Enabled: true } cam) continue;
                var area = cam.Viewport.Z * cam.Viewport.W;
                if (area > bestArea + 1e-4f || (MathF.Abs(area - bestArea) <= 1e-4f && best is not null && cam.Depth < best.Depth))
                {
                    best = cam;
                    bestArea = area;
                }
            }
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Add(children[i]);
        }
        return best?.Owner.Position;
    }
}
