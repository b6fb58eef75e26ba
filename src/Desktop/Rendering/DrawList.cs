using System.Numerics;
using Coaster.Engine.Rendering;
using EngineMaterial = Coaster.Engine.Rendering.Material;

namespace Coaster.Desktop.Rendering;

internal enum ItemKind { StaticPiece, Single, Instanced }

/// <summary>One draw of a view: a piece of a static batch, one moving renderer, or an instanced group.</summary>
internal struct DrawItem
{
    public ItemKind Kind;
    public int Queue;
    public float Distance;
    public EngineMaterial Material;
    public object Source;   // StaticBatches.Batch, MeshRenderer or InstanceGroup
    public int Piece;

    public readonly int StaticTriangles => ((StaticBatches.Batch)Source).Pieces[Piece].Mesh.TriangleCount;
}

/// <summary>
/// What one view sees, in drawing order: the solid things front to back, so that the depth test throws away
/// hidden pixels before they are shaded (filling pixels is what costs most on software GL), with huge pieces
/// such as the ground, which lie under everything, last for the same reason; then the see-through ones back
/// to front. Only things on the camera's layers are taken.
/// </summary>
internal sealed class DrawList
{
    public readonly List<DrawItem> Opaque = new();
    public readonly List<DrawItem> Transparent = new();

    static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance);
    static readonly Comparison<DrawItem> TransparentOrder = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance);

    public void Collect(in ViewFrustum view, StaticBatches statics, IReadOnlyList<InstanceGroup> groups, int layerMask) =>
        Collect(view, statics.Batches, groups, layerMask);

    public void Collect(in ViewFrustum view, IReadOnlyList<StaticBatches.Batch> batches, IReadOnlyList<InstanceGroup> groups, int layerMask)
    {
        Opaque.Clear();
        Transparent.Clear();
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!CameraViews.DrawsLayer(layerMask, batch.Layer)) continue;
            for (var i = 0; i < batch.Pieces.Length; i++)
            {
                var piece = batch.Pieces[i];
                if (!view.Visible(piece.Centre, piece.Radius, out var d)) continue;
                if (batch.HandOvers is { } points)
                {
                    var from = view.DistanceTo(points[i]);
                    var reach = batch.ReachPoints is { } at ? view.DistanceTo(at[i]) : from;
                    if (!HandsOverTo(reach, from, view.Far, batch.ReachShare, batch.FromShare, batch.ReachSlack, batch.FromSlack)) continue;
                }
                else if (!WithinReach(d, piece.Radius, view.Far, batch.ReachShare, batch.FromShare)) continue;
                if (piece.Radius > view.Far * 0.5f) d = float.MaxValue;
                Add(new DrawItem { Kind = ItemKind.StaticPiece, Material = batch.Material, Source = batch, Piece = i, Distance = d });
            }
        }
        // By index: a foreach over the interface would box its enumerator every view.
        for (var k = 0; k < groups.Count; k++)
        {
            var g = groups[k];
            if (g.Members.Count >= InstanceGroups.Threshold && !g.Material.IsTransparent)
            {
                g.Visible = 0;
                g.NearestDistance = float.MaxValue;
                if (g.Transforms.Length < g.Members.Count) g.Transforms = new Matrix4x4[Math.Max(g.Members.Count, g.Transforms.Length * 2)];
                foreach (var r in g.Members)
                {
                    if (!CameraViews.DrawsLayer(layerMask, r.Owner.Layer) || !view.Visible(r, out var d)) continue;
                    g.Transforms[g.Visible++] = Matrix4x4.Transpose(r.Owner.WorldMatrix);
                    g.NearestDistance = MathF.Min(g.NearestDistance, d);
                }
                if (g.Visible > 0) Add(new DrawItem { Kind = ItemKind.Instanced, Material = g.Material, Source = g, Distance = g.NearestDistance });
                continue;
            }
            foreach (var r in g.Members)
                if (CameraViews.DrawsLayer(layerMask, r.Owner.Layer) && view.Visible(r, out var d))
                    Add(new DrawItem { Kind = ItemKind.Single, Material = r.Material!, Source = r, Distance = d });
        }
        Opaque.Sort(OpaqueOrder);
        Transparent.Sort(TransparentOrder);
    }

    /// <summary>
    /// Whether a piece of scenery at that distance (from the lens to its centre) is near enough to draw, for
    /// one that is drawn to a share of the camera's draw distance: any part of it inside that reach keeps it.
    /// A far stand-in drawn from a share on is kept when any part of it lies beyond that share. So wherever
    /// the detailed pieces and their stand-ins are cut, every spot is covered by one or the other (near the
    /// share by both), and the track never shows a hole.
    /// </summary>
    public static bool WithinReach(float distance, float radius, float far, float reachShare, float fromShare = 0f) =>
        (reachShare >= 1f || distance - radius <= far * reachShare) && (fromShare <= 0f || distance + radius > far * fromShare);

    /// <summary>
    /// Whether a piece that hands over at a point of its own (a cell of trees) is drawn, at that point's
    /// distance from the lens: the detailed piece up to its share, the stand-in beyond it. One distance decides
    /// both, so where the shares are the same exactly one of the two is drawn.
    /// </summary>
    public static bool HandsOverTo(float distance, float far, float reachShare, float fromShare) =>
        HandsOverTo(distance, distance, far, reachShare, fromShare, 0f, 0f);

    /// <summary>The same with the reach and the stand-in's start measured from points of their own, each a few metres (slack) on.</summary>
    public static bool HandsOverTo(float reachDistance, float fromDistance, float far, float reachShare, float fromShare, float reachSlack, float fromSlack) =>
        (reachShare >= 1f || reachDistance <= far * reachShare + reachSlack) && (fromShare <= 0f || fromDistance > far * fromShare + fromSlack);

    void Add(DrawItem item)
    {
        item.Queue = item.Material.RenderQueue;
        (item.Material.IsTransparent ? Transparent : Opaque).Add(item);
    }
}
