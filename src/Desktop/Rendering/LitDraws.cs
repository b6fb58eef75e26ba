using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Coaster.Engine.Rendering.Material;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Draws the items of a draw list with the lighting shader, plain or instanced: binds each material's
/// colour, texture and surface (the surface only when the material changes) and issues the draws. With lean
/// shading each draw is handed only the lamps that reach it (see <see cref="LampReach"/>); the few draws that
/// more than one lamp reaches go to the lean shader's form that lights the lamps after the nearest per vertex.
/// </summary>
internal sealed class LitDraws : IDisposable
{
    /// <summary>One compiled shader with the material that carries it and what was last handed to it.</summary>
    sealed class Slot
    {
        public readonly LitShader Shader;
        public Raylib_cs.Material Material;
        public EngineMaterial? Bound;
        public uint Lamps = uint.MaxValue;

        public Slot(LitShader shader)
        {
            Shader = shader;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader.Shader;
        }
    }

    readonly Slot lit, instanced;
    readonly Slot? litLamps, instancedLamps;
    readonly Slot[] slots;
    readonly bool lean;
    readonly Texture2D white;
    readonly GpuMeshCache meshes;
    readonly GpuTextureCache textures;
    readonly Vector3[] lampPositions = new Vector3[ShaderSources.MaxPointLights];
    readonly Vector3[] lampColors = new Vector3[ShaderSources.MaxPointLights];
    readonly float[] lampRanges = new float[ShaderSources.MaxPointLights];
    LightingFrame frame;

    public LitDraws(Log log, GpuMeshCache meshes, GpuTextureCache textures, bool lean)
    {
        this.meshes = meshes;
        this.textures = textures;
        this.lean = lean;
        lit = new Slot(new LitShader(instanced: false, lean));
        instanced = new Slot(new LitShader(instanced: true, lean));
        if (lean)
        {
            litLamps = new Slot(new LitShader(instanced: false, lean, vertexLamps: true));
            instancedLamps = new Slot(new LitShader(instanced: true, lean, vertexLamps: true));
        }
        slots = litLamps is null || instancedLamps is null ? [lit, instanced] : [lit, instanced, litLamps, instancedLamps];
        if (slots.Any(s => !s.Shader.IsValid))
            log.Error("The lighting shader did not compile; the 3D view will look wrong");
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Where the draws are noted as well, for the ride benchmark; null while playing.</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>Draw calls issued since the count was last reset.</summary>
    public int DrawCalls { get; set; }


    /// <summary>A view's light: sets the shaders and forgets what was bound.</summary>
    public void SetFrame(in LightingFrame lighting)
    {
        frame = lighting;
        foreach (var slot in slots)
        {
            slot.Shader.SetFrame(lighting, lampsPerDraw: lean);
            slot.Bound = null;
            slot.Lamps = uint.MaxValue;
        }
    }

    public void Draw(in DrawItem item)
    {
        switch (item.Kind)
        {
            case ItemKind.StaticPiece:
            {
                var piece = ((StaticBatches.Batch)item.Source).Pieces[item.Piece];
                var slot = Bind(instancedDraw: false, item.Material, piece.Centre, piece.Radius);
                DrawCalls++;
                Note(piece.Mesh, Matrix4x4.Identity, null, 0, slot.Material);
                Raylib.DrawMesh(piece.Mesh, slot.Material, Matrix4x4.Identity);
                break;
            }
            case ItemKind.Single:
            {
                var r = (MeshRenderer)item.Source;
                var world = r.Owner.WorldMatrix;
                var transform = Matrix4x4.Transpose(world);
                var (centre, radius) = lean ? SingleBounds(r.Mesh!, world) : default;
                var slot = Bind(instancedDraw: false, item.Material, centre, radius);
                foreach (var piece in meshes.Get(r.Mesh!))
                {
                    DrawCalls++;
                    Note(piece.Mesh, transform, null, 0, slot.Material);
                    Raylib.DrawMesh(piece.Mesh, slot.Material, transform);
                }
                break;
            }
            case ItemKind.Instanced:
            {
                var g = (InstanceGroup)item.Source;
                var (centre, radius) = lean ? InstanceBounds(g) : default;
                var slot = Bind(instancedDraw: true, item.Material, centre, radius);
                foreach (var piece in meshes.Get(g.Mesh))
                {
                    DrawCalls++;
                    if (Recording is not null) Note(piece.Mesh, default, g.Transforms[..g.Visible], g.Visible, slot.Material);
                    Raylib.DrawMeshInstanced(piece.Mesh, slot.Material, g.Transforms, g.Visible);
                }
                break;
            }
        }
    }

    /// <summary>A sphere round a mesh placed by its object's world matrix, for picking the lamps that reach it.</summary>
    static (Vector3 Centre, float Radius) SingleBounds(Coaster.Engine.Rendering.Mesh mesh, in Matrix4x4 world)
    {
        var (min, max) = mesh.Bounds;
        return (Vector3.Transform((min + max) * 0.5f, world), (max - min).Length() * 0.5f * MaxScale(world));
    }

    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>A sphere round the visible copies of a group (their transforms are transposed: the place is the fourth column).</summary>
    static (Vector3 Centre, float Radius) InstanceBounds(InstanceGroup g)
    {
        var (min, max) = g.Mesh.Bounds;
        var meshRadius = (max - min).Length() * 0.5f + ((min + max) * 0.5f).Length();
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        var scale = 0f;
        for (var i = 0; i < g.Visible; i++)
        {
            ref var t = ref g.Transforms[i];
            var p = new Vector3(t.M14, t.M24, t.M34);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            scale = MathF.Max(scale, MathF.Max(new Vector3(t.M11, t.M21, t.M31).LengthSquared(),
                MathF.Max(new Vector3(t.M12, t.M22, t.M32).LengthSquared(), new Vector3(t.M13, t.M23, t.M33).LengthSquared())));
        }
        if (g.Visible == 0) return (Vector3.Zero, 0f);
        return ((lo + hi) * 0.5f, (hi - lo).Length() * 0.5f + meshRadius * MathF.Sqrt(scale));
    }

    unsafe void Note(Raylib_cs.Mesh mesh, Matrix4x4 transform, Matrix4x4[]? instances, int count, Raylib_cs.Material material)
    {
        if (Recording is null) return;
        var map = material.Maps[(int)MaterialMapIndex.Albedo];
        Recording.Add(new DrawRecording.Draw(mesh, transform, instances, count, map.Color, map.Texture));
    }

    /// <summary>Binds the material to the shader the draw takes (with lean shading, by how many lamps reach it) and returns that.</summary>
    unsafe Slot Bind(bool instancedDraw, EngineMaterial m, Vector3 centre, float radius)
    {
        var slot = instancedDraw ? instanced : lit;
        var mask = 0u;
        if (lean && !m.Unlit)
        {
            mask = LampReach.Mask(frame, centre, radius);
            if ((mask & (mask - 1)) != 0) slot = (instancedDraw ? instancedLamps : litLamps)!;
        }
        var texture = m.Texture is { } t && textures.TryGet(t, out var gpu) ? gpu : white;
        slot.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(m.Color);
        slot.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (lean && mask != slot.Lamps)
        {
            slot.Lamps = mask;
            var count = 0;
            for (var i = 0; i < frame.PointCount; i++)
            {
                if ((mask & (1u << i)) == 0) continue;
                lampPositions[count] = frame.PointPositions[i];
                lampColors[count] = frame.PointColors[i];
                lampRanges[count] = frame.PointRanges[i];
                count++;
            }
            slot.Shader.SetLamps(count, lampPositions, lampColors, lampRanges);
        }
        if (!ReferenceEquals(slot.Bound, m))
        {
            slot.Bound = m;
            slot.Shader.SetSurface(m.Unlit, m.Specular, m.TextureOffset, m.TextureScale);
        }
        return slot;
    }

    public unsafe void Dispose()
    {
        foreach (var slot in slots)
        {
            slot.Shader.Dispose();
            // The material's shader is freed above and its texture is raylib's own: free only the maps.
            Raylib.MemFree(slot.Material.Maps);
        }
    }
}
