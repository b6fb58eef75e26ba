using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenes;

/// <summary>Small helpers that scene builders share for placing objects.</summary>
public static class SceneKit
{
    /// <summary>An empty object (a group or a pivot) at a local pose.</summary>
    public static SceneObject Node(World world, string name, SceneObject? parent, Vector3 position = default,
        float yawDegrees = 0f, bool active = true)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = position;
        if (yawDegrees != 0f) o.LocalRotation = Rotations.FromEuler(0, yawDegrees, 0);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A drawn object. Static props never move, so the host may merge them with others of their material;
    /// moving ones (train parts) pass isStatic false.
    /// </summary>
    public static SceneObject Prop(World world, string name, SceneObject parent, Mesh mesh, Material material,
        Vector3 position = default, float yawDegrees = 0f, float scale = 1f, bool isStatic = true, bool shadow = false)
    {
        var o = Node(world, name, parent, position, yawDegrees);
        if (scale != 1f) o.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        r.CastsBlobShadow = shadow;
        return o;
    }
}

/// <summary>
/// The materials of one scene build, shared by name so that the host can merge every static prop of
/// one material into one draw.
/// </summary>
public sealed class Palette
{
    readonly Dictionary<string, Material> materials = new();

    public Material this[string name, string hex] => Get(name, Color.FromHex(hex));

    public Material Get(string name, Color color, float specular = 0.25f)
    {
        if (!materials.TryGetValue(name, out var m))
        {
            m = new Material(name, color) { Specular = specular };
            materials[name] = m;
        }
        return m;
    }

    /// <summary>A surface that glows at its colour: lamps, headlights, signs.</summary>
    public Material Glow(string name, string hex)
    {
        if (!materials.TryGetValue(name, out var m))
        {
            m = new Material(name, Color.FromHex(hex)) { Unlit = true, Specular = 0f };
            materials[name] = m;
        }
        return m;
    }

    /// <summary>A see-through surface (water, glass), drawn after the solid ones.</summary>
    public Material Clear(string name, Color color)
    {
        if (!materials.TryGetValue(name, out var m))
        {
            m = new Material(name, color) { RenderQueue = Material.TransparentQueue, Specular = 0.8f };
            materials[name] = m;
        }
        return m;
    }

    /// <summary>A material with a repeating generated texture.</summary>
    public Material Textured(string name, Texture texture, Vector2 scale, Color? tint = null)
    {
        if (!materials.TryGetValue(name, out var m))
        {
            m = new Material(name, tint ?? Color.White) { Texture = texture, TextureScale = scale, Specular = 0.05f };
            materials[name] = m;
        }
        return m;
    }
}
