using System.Numerics;
using System.Runtime.CompilerServices;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Static geometry baked into world space and merged per material, so rails, ties, supports and scenery
/// that never move cost a handful of draws instead of one each. Each batch holds one material on one object
/// layer, so that a camera's layer mask can leave it out. The set is rebuilt only when the static renderers
/// change (a scene load, something shown or hidden), and then only the groups whose renderers changed; within a batch the renderers are laid out cell by cell,
/// and a piece of some size ends where a cell does, so that each merged piece stays compact and can be culled
/// on its own. Renderers that stop short of the draw distance (<see cref="MeshRenderer.ReachShare"/>) or are
/// drawn only beyond a share of it (<see cref="MeshRenderer.FromShare"/>) are merged apart from the rest.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Side of the grid cells that keep merged pieces spatially compact, in metres.</summary>
    const float CellSize = 128f;

    /// <summary>A piece this large (in vertices) ends at the next cell boundary; smaller ones run on, so that a
    /// sparse material (a lamp here and there) stays one draw.</summary>
    const int CutVertices = 4096;

    /// <summary>
    /// Cells and cuts for what hands over from full detail to a stand-in at a short distance (the track's rails
    /// a fifth of the way out): its pieces must be small next to that distance, or both would be drawn over a
    /// wide band. Everything else keeps the large cells, which keep the draws few.
    /// </summary>
    const float FineCellSize = 64f;
    const int FineCutVertices = 1024;

    /// <summary>The share of the draw distance below which a hand-over counts as short.</summary>
    const float ShortHandOver = 0.35f;

    static bool Fine(float reachShare, float fromShare) => reachShare < ShortHandOver || fromShare > 0f;

    public sealed class Batch(Material material, int layer, float reachShare, GpuPiece[] pieces, float fromShare = 0f, Vector3[]? handOvers = null,
        Vector3[]? reachPoints = null, float reachSlack = 0f, float fromSlack = 0f)
    {
        public Material Material { get; } = material;
        public int Layer { get; } = layer;
        /// <summary>The share of the camera's draw distance to which the batch is drawn.</summary>
        public float ReachShare { get; } = reachShare;
        /// <summary>The share of the camera's draw distance beyond which the batch is drawn (a far stand-in).</summary>
        public float FromShare { get; } = fromShare;
        public GpuPiece[] Pieces { get; } = pieces;
        /// <summary>For each piece, the world point whose distance hands it over to or from its stand-in
        /// (<see cref="MeshRenderer.HandOverAt"/>); null where the pieces' own bounds decide.</summary>
        public Vector3[]? HandOvers { get; } = handOvers;
        /// <summary>For each piece, where its reach is measured from, where that is not its hand-over point.</summary>
        public Vector3[]? ReachPoints { get; } = reachPoints;
        /// <summary>Metres added to the reach and to the stand-ins' start (<see cref="MeshRenderer.ReachSlack"/>).</summary>
        public float ReachSlack { get; } = reachSlack;
        public float FromSlack { get; } = fromSlack;
    }

    readonly List<Batch> batches = new();
    readonly GeometryBuffer buffer = new();
    readonly Dictionary<(Material Material, int Layer, float Reach, float From, bool HandsOver), List<MeshRenderer>> byMaterial = new(MaterialOnLayer.Comparer);
    readonly Dictionary<(bool Reaches, float ReachSlack, float FromSlack), List<MeshRenderer>> bySlack = new();
    readonly List<GpuPiece> handedPieces = new();
    readonly List<Vector3> handedPoints = new(), reachPoints = new();
    readonly Dictionary<(Material Material, int Layer, float Reach, float From, bool HandsOver), (int Signature, Batch[] Batches)> groups = new(MaterialOnLayer.Comparer);
    readonly HashSet<(Material Material, int Layer, float Reach, float From, bool HandsOver)> kept = new(MaterialOnLayer.Comparer);
    readonly List<(Material Material, int Layer, float Reach, float From, bool HandsOver)> gone = new();
    int signature;
    bool built;

    public IReadOnlyList<Batch> Batches => batches;
    public int Rebuilds { get; private set; }

    /// <summary>Groups (a material on a layer, with one reach) merged so far, for tests: a change merges only its own group again.</summary>
    public int GroupMerges { get; private set; }
    public int PieceCount { get; private set; }

    /// <summary>What the merged set was made from: changes when any static renderer, mesh or pose changes.</summary>
    public static int Signature(List<MeshRenderer> renderers)
    {
        var h = new HashCode();
        h.Add(renderers.Count);
        foreach (var r in renderers)
        {
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.Mesh!.Id);
            h.Add(r.Mesh.Version);
            h.Add(RuntimeHelpers.GetHashCode(r.Material));
            h.Add(r.Owner.Position);
            h.Add(r.Owner.Layer);
            h.Add(r.ReachShare);
            h.Add(r.FromShare);
            h.Add(r.HandOverAt);
            h.Add(r.ReachAt);
            h.Add(r.ReachSlack);
            h.Add(r.FromSlack);
        }
        return h.ToHashCode();
    }

    public void Update(List<MeshRenderer> renderers)
    {
        var sig = Signature(renderers);
        if (built && sig == signature) return;
        signature = sig;
        built = true;
        Rebuild(renderers);
    }

    void Rebuild(List<MeshRenderer> renderers)
    {
        Rebuilds++;
        foreach (var r in renderers)
        {
            var key = (r.Material!, r.Owner.Layer, r.ReachShare, r.FromShare, r.HandOverAt.HasValue);
            if (!byMaterial.TryGetValue(key, out var list)) byMaterial[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        // Only the groups whose renderers changed are merged again; the others keep their pieces. The batches
        // come out in the same order as a merge of everything would give them.
        batches.Clear();
        PieceCount = 0;
        kept.Clear();
        foreach (var (key, list) in byMaterial)
        {
            var sig = Signature(list);
            kept.Add(key);
            if (groups.TryGetValue(key, out var old))
            {
                if (old.Signature == sig)
                {
                    batches.AddRange(old.Batches);
                    foreach (var b in old.Batches) PieceCount += b.Pieces.Length;
                    continue;
                }
                foreach (var b in old.Batches) GpuMeshCache.Free(b.Pieces);
            }
            var first = batches.Count;
            Merge(key, list);
            groups[key] = (sig, batches.GetRange(first, batches.Count - first).ToArray());
            GroupMerges++;
        }
        foreach (var key in groups.Keys)
            if (!kept.Contains(key)) gone.Add(key);
        foreach (var key in gone)
        {
            foreach (var b in groups[key].Batches) GpuMeshCache.Free(b.Pieces);
            groups.Remove(key);
        }
        gone.Clear();
        byMaterial.Clear();
    }

    /// <summary>Merges one group's renderers into batches, added to <see cref="batches"/>.</summary>
    void Merge((Material Material, int Layer, float Reach, float From, bool HandsOver) key, List<MeshRenderer> list)
    {
        var (material, layer, reach, from, handsOver) = key;
        if (handsOver)
        {
            foreach (var r in list)
            {
                var k = (r.ReachAt.HasValue, r.ReachSlack, r.FromSlack);
                if (!bySlack.TryGetValue(k, out var same)) bySlack[k] = same = new List<MeshRenderer>();
                same.Add(r);
            }
            foreach (var ((reaches, reachSlack, fromSlack), same) in bySlack) AddHandedOver(material, layer, reach, from, same, reaches, reachSlack, fromSlack);
            bySlack.Clear();
            return;
        }
        var fine = Fine(reach, from);
        var size = fine ? FineCellSize : CellSize;
        var cut = fine ? FineCutVertices : CutVertices;
        list.Sort(fine ? static (a, b) => CellKey(a, FineCellSize).CompareTo(CellKey(b, FineCellSize)) : static (a, b) => CellKey(a, CellSize).CompareTo(CellKey(b, CellSize)));
        var cell = long.MinValue;
        foreach (var r in list)
        {
            var k = CellKey(r, size);
            if (k != cell && buffer.VertexCount >= cut) buffer.Cut();
            cell = k;
            buffer.Add(r.Mesh!, r.Owner.WorldMatrix);
        }
        var pieces = buffer.Finish();
        PieceCount += pieces.Length;
        if (pieces.Length > 0) batches.Add(new Batch(material, layer, reach, pieces, from));
    }

    /// <summary>
    /// Renderers that hand over at a point of their own: those sharing a point are merged, and never with those
    /// of another point, so that each piece hands over as a whole, exactly where its stand-in does.
    /// </summary>
    void AddHandedOver(Material material, int layer, float reach, float from, List<MeshRenderer> list, bool reaches, float reachSlack, float fromSlack)
    {
        list.Sort(static (a, b) =>
        {
            var p = HandOverPoint(a);
            var q = HandOverPoint(b);
            return p.X != q.X ? p.X.CompareTo(q.X) : p.Z != q.Z ? p.Z.CompareTo(q.Z) : p.Y.CompareTo(q.Y);
        });
        handedPieces.Clear();
        handedPoints.Clear();
        reachPoints.Clear();
        for (var i = 0; i < list.Count;)
        {
            var point = HandOverPoint(list[i]);
            var reachPoint = ReachPoint(list[i]);
            for (; i < list.Count && HandOverPoint(list[i]) == point && ReachPoint(list[i]) == reachPoint; i++) buffer.Add(list[i].Mesh!, list[i].Owner.WorldMatrix);
            foreach (var piece in buffer.Finish())
            {
                handedPieces.Add(piece);
                handedPoints.Add(point);
                reachPoints.Add(reachPoint);
            }
        }
        PieceCount += handedPieces.Count;
        if (handedPieces.Count > 0)
            batches.Add(new Batch(material, layer, reach, handedPieces.ToArray(), from, handedPoints.ToArray(),
                reaches ? reachPoints.ToArray() : null, reachSlack, fromSlack));
    }

    static Vector3 HandOverPoint(MeshRenderer r) => Vector3.Transform(r.HandOverAt!.Value, r.Owner.WorldMatrix);

    static Vector3 ReachPoint(MeshRenderer r) => r.ReachAt is { } at ? Vector3.Transform(at, r.Owner.WorldMatrix) : HandOverPoint(r);

    /// <summary>The cell of the middle of a renderer's mesh in the world (merged scenery sits at its parent's origin).</summary>
    static long CellKey(MeshRenderer r, float cellSize)
    {
        var (min, max) = r.Mesh!.Bounds;
        var p = Vector3.Transform((min + max) * 0.5f, r.Owner.WorldMatrix);
        var x = (long)MathF.Floor(p.X / cellSize) & 0xFFFFF;
        var z = (long)MathF.Floor(p.Z / cellSize) & 0xFFFFF;
        // Rows of cells in a serpentine order, so consecutive cells stay neighbours.
        if ((z & 1) == 1) x = 0xFFFFF - x;
        return (z << 20) | x;
    }

    void Release()
    {
        foreach (var (_, group) in groups)
            foreach (var b in group.Batches) GpuMeshCache.Free(b.Pieces);
        groups.Clear();
        batches.Clear();
        PieceCount = 0;
        built = false;
    }

    public void Dispose() => Release();

    /// <summary>Materials by identity, layers by number.</summary>
    sealed class MaterialOnLayer : IEqualityComparer<(Material Material, int Layer, float Reach, float From, bool HandsOver)>
    {
        public static readonly MaterialOnLayer Comparer = new();

        public bool Equals((Material Material, int Layer, float Reach, float From, bool HandsOver) a, (Material Material, int Layer, float Reach, float From, bool HandsOver) b) =>
            ReferenceEquals(a.Material, b.Material) && a.Layer == b.Layer && a.Reach == b.Reach && a.From == b.From && a.HandsOver == b.HandsOver;

        public int GetHashCode((Material Material, int Layer, float Reach, float From, bool HandsOver) k) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(k.Material), k.Layer, k.Reach, k.From, k.HandsOver);
    }
}
