namespace Coaster.Engine.Rendering;

/// <summary>Draws a mesh at its object's world pose with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Never moves: the host may merge it with other static geometry of the same material.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Drawn with a soft round shadow on the ground below it (cars, props).</summary>
    public bool CastsBlobShadow { get; set; }
}
