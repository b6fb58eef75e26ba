using System.Numerics;
using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// The draws of a few frames as the renderer issued them, for the ride benchmark's reference replay: each
/// frame's views (viewport, matrices, whether an inset share) and each view's meshes with their transforms,
/// colours and textures. The meshes stay the renderer's; a recording is replayed while the renderer lives.
/// </summary>
internal sealed class DrawRecording
{
    public readonly record struct Draw(Raylib_cs.Mesh Mesh, Matrix4x4 Transform, Matrix4x4[]? Instances, int Count,
        Raylib_cs.Color Color, Texture2D Texture);

    public sealed class View
    {
        public required int X, Y, Width, Height;
        public required Matrix4x4 ViewMatrix, Projection;
        public required Vector3 SunDirection;

        /// <summary>An inset's share, drawn into its own picture; the first share clears it.</summary>
        public required bool Inset, FirstShare;

        /// <summary>Where the inset's picture is shown, from the window's top left.</summary>
        public int ShownX, ShownY;

        public List<Draw> Draws { get; } = new();
    }

    public List<List<View>> Frames { get; } = new();

    public void BeginFrame() => Frames.Add(new List<View>());

    internal void BeginView(View view) => Frames[^1].Add(view);

    internal void Add(in Draw draw)
    {
        if (Frames.Count > 0 && Frames[^1].Count > 0) Frames[^1][^1].Draws.Add(draw);
    }
}
