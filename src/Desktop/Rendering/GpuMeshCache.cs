using System.Numerics;
using Raylib_cs;
using EngineMesh = Coaster.Engine.Rendering.Mesh;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Engine meshes on the GPU: each is uploaded the first time it is drawn and again only when its version
/// changes. Meshes no frame has drawn for a while are freed, so scene changes do not pile up GPU memory.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    const int UnusedFramesBeforeFree = 600;

    sealed class Entry
    {
        public GpuPiece[] Pieces = [];
        public int Version;
        public long LastUsedFrame;
    }

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly GeometryBuffer buffer = new();
    readonly List<EngineMesh> stale = new();
    long frame;

    public int Count => entries.Count;
    public int Uploads { get; private set; }

    public GpuPiece[] Get(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.Version - 1 };
            entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            Free(e.Pieces);
            buffer.Add(mesh, Matrix4x4.Identity);
            e.Pieces = buffer.Finish();
            e.Version = mesh.Version;
            Uploads++;
        }
        e.LastUsedFrame = frame;
        return e.Pieces;
    }

    /// <summary>Called once a frame; frees meshes unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsedFrame > UnusedFramesBeforeFree) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Free(entries[mesh].Pieces);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    public static void Free(GpuPiece[] pieces)
    {
        foreach (var p in pieces) Raylib.UnloadMesh(p.Mesh);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e.Pieces);
        entries.Clear();
    }
}
