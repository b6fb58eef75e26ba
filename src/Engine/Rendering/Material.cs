using System.Numerics;

namespace Coaster.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture and where in the draw order it goes.</summary>
public sealed class Material
{
    /// <summary>Render queue of ordinary solid surfaces; higher queues draw later (2500 and up: see-through).</summary>
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    public int RenderQueue { get; set; } = OpaqueQueue;

    /// <summary>Offset of the texture coordinates, for scrolling textures.</summary>
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Light-emitting surfaces (lamps, signs) ignore the sun and glow at their colour.</summary>
    public bool Unlit { get; set; }

    /// <summary>Shininess of the highlight, 0 for matte.</summary>
    public float Specular { get; set; } = 0.25f;

    public bool IsTransparent => RenderQueue >= 2500 || Color.A < 0.999f;

    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        Texture = Texture,
        RenderQueue = RenderQueue,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Unlit = Unlit,
        Specular = Specular,
    };
}
