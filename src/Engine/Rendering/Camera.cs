using System.Numerics;
using Coaster.Engine.Physics;

namespace Coaster.Engine.Rendering;

/// <summary>A view into the world from its object's pose, looking along the object's forward axis.</summary>
public sealed class Camera : Component, IStateFields
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1500f;

    /// <summary>Cameras draw in order of depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the window it draws into, as fractions (x, y, width, height) from the top left.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Fills its viewport with the sky before drawing; false draws over what is there.</summary>
    public bool ClearsWithSky { get; set; } = true;

    /// <summary>
    /// A small picture-in-picture view over another one. Its picture is kept in a texture of its own and
    /// may be drawn over several frames (see <see cref="DrawEveryFrames"/>), so that it costs the main view
    /// little; a full view draws afresh every frame.
    /// </summary>
    public bool IsInset { get; set; }

    /// <summary>
    /// For an inset: it works on its picture only in every Nth frame and shows the last finished picture in
    /// the others. 1 (the default) works on it every frame. Full views ignore it.
    /// </summary>
    public int DrawEveryFrames { get; set; } = 1;

    /// <summary>Which object layers it draws, one bit per <see cref="SceneObject.Layer"/>; every layer by default.</summary>
    public int LayerMask { get; set; } = Layers.AllLayers;

    /// <summary>
    /// Where the lens sits relative to the object, along the object's own axes: two cameras on one head
    /// object with offsets of (-e/2, 0, 0) and (+e/2, 0, 0) are its left and right eyes.
    /// </summary>
    public Vector3 EyeOffset { get; set; }

    /// <summary>
    /// Sideways shift of the lens centre as a share of the view's half-width (an off-axis projection):
    /// 0 looks straight through the middle of the viewport; a left eye shifted by +s and a right eye by -s
    /// converge their pictures at a chosen distance. The frustum's top and bottom are unchanged.
    /// </summary>
    public float LensShift { get; set; }

    /// <summary>Whether it draws objects on that layer.</summary>
    public bool DrawsLayer(int layer) => CameraViews.DrawsLayer(LayerMask, layer);

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["enabled"] = Enabled;
        fields["fieldOfView"] = FieldOfView;
        fields["depth"] = Depth;
        fields["viewport"] = new[] { Viewport.X, Viewport.Y, Viewport.Z, Viewport.W };
        fields["inset"] = IsInset;
        fields["layerMask"] = LayerMask;
    }
}
