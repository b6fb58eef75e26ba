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
        public readonly int Index;
        public readonly bool Instanced;

        public Slot(LitShader shader, int index, bool instanced)
        {
            Shader = shader;
            Index = index;
            Instanced = instanced;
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

    // What the empty draws of WarmUp have covered: a bit for each combination, by state and shader.
    readonly ushort[,] warmed = new ushort[WarmStates, 4];
    readonly Texture2D?[] kindTextures = new Texture2D?[Kinds];
    readonly Matrix4x4[] identity = [Matrix4x4.Identity];
    ushort seenCombos;
    int usedStates;
    Raylib_cs.Mesh emptyColoured, emptyPlain;
    Texture2D boundTexture;
    bool boundWhite, boundRepeat;

    public LitDraws(Log log, GpuMeshCache meshes, GpuTextureCache textures, bool lean)
    {
        this.meshes = meshes;
        this.textures = textures;
        this.lean = lean;
        lit = new Slot(new LitShader(instanced: false, lean), 0, instanced: false);
        instanced = new Slot(new LitShader(instanced: true, lean), 1, instanced: true);
        if (lean)
        {
            litLamps = new Slot(new LitShader(instanced: false, lean, vertexLamps: true), 2, instanced: false);
            instancedLamps = new Slot(new LitShader(instanced: true, lean, vertexLamps: true), 3, instanced: true);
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

    /// <summary>The state the next draws go out in, for <see cref="WarmUp"/> (see <see cref="WarmState"/>).</summary>
    public int DrawState { get; set; }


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

    /// <summary>Turns <see cref="WarmUp"/> off, for tests that compare pictures with and without it.</summary>
    public bool WarmsUp { get; set; } = true;

    /// <summary>Empty draws issued by <see cref="WarmUp"/> so far; figures for tests.</summary>
    public int WarmDraws { get; private set; }

    /// <summary>
    /// Software GL turns a shader into machine code for each set of states it is drawn in (the kind of texture,
    /// whether the mesh has colours, the target, whether depth is written) the first time it is drawn so, and
    /// that takes 5 to 20 ms. The shaders for draws that several lamps reach are first needed in the middle of a
    /// ride, when the lamps come on. So after a view's draws this draws one empty triangle with every shader in
    /// every combination the view's draws have used so far, in the view's own states: in the frame a scene is
    /// built, behind its loading screen, and later only when something of a new kind turns up.
    /// </summary>
    /// <param name="state">The target and depth writes the draws went to (see <see cref="WarmStates"/>).</param>
    public unsafe void WarmUp(int state)
    {
        if (!NeedsWarmUp(state)) return;
        for (var s = 0; s < slots.Length; s++)
        {
            var missing = seenCombos & ~warmed[state, s];
            if (missing == 0) continue;
            warmed[state, s] |= (ushort)missing;
            var slot = slots[s];
            for (var combo = 0; missing != 0; combo++, missing >>= 1)
            {
                if ((missing & 1) == 0) continue;
                var mesh = EmptyMesh(coloured: (combo & 1) != 0);
                slot.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = KindTexture(combo >> 1);
                WarmDraws++;
                if (slot.Instanced) Raylib.DrawMeshInstanced(mesh, slot.Material, identity, 1);
                else Raylib.DrawMesh(mesh, slot.Material, Matrix4x4.Identity);
            }
        }
    }

    /// <summary>Whether <see cref="WarmUp"/> has empty draws to issue in that state.</summary>
    public bool NeedsWarmUp(int state)
    {
        // Only the states the scene's own draws go out in: a ride never draws see-through things into a picture.
        if (!WarmsUp || (uint)state >= WarmStates || (usedStates & (1 << state)) == 0) return false;
        for (var s = 0; s < slots.Length; s++)
            if ((seenCombos & ~warmed[state, s]) != 0) return true;
        return false;
    }

    /// <summary>What <see cref="WarmUp"/> tells apart: the screen or a picture, each with depth written or not.</summary>
    public const int WarmStates = 4;

    public static int WarmState(bool intoPicture, bool depthWrites) => (intoPicture ? 2 : 0) + (depthWrites ? 0 : 1);

    /// <summary>A triangle with its three corners in one point: it goes through the shaders but covers no pixel.</summary>
    unsafe Raylib_cs.Mesh EmptyMesh(bool coloured)
    {
        ref var mesh = ref coloured ? ref emptyColoured : ref emptyPlain;
        if (mesh.VertexCount > 0) return mesh;
        mesh = new Raylib_cs.Mesh(3, 1);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (var i = 0; i < 3; i++)
        {
            mesh.NormalsAs<Vector3>()[i] = Vector3.UnitY;
            mesh.IndicesAs<ushort>()[i] = (ushort)i;
        }
        if (coloured)
        {
            mesh.AllocColors();
            mesh.ColorsAs<Raylib_cs.Color>().Fill(Raylib_cs.Color.White);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Which combination of texture kind and vertex colours a draw uses: bit 0 colours, the rest the kind.</summary>
    static int Combo(in Texture2D texture, bool repeat, bool white, bool coloured)
    {
        // The sampler states software GL compiles for: the default white texture, and mipmapped textures by
        // whether their sides are powers of two and whether they repeat.
        var kind = white ? 0 : (IsPowerOfTwo(texture.Width) && IsPowerOfTwo(texture.Height) ? 1 : 3) + (repeat ? 0 : 1);
        return kind * 2 + (coloured ? 1 : 0);
    }

    static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    const int Kinds = 5;

    /// <summary>A texture of a kind (see <see cref="Combo"/>) for the empty draws, made as the scene's are.</summary>
    Texture2D KindTexture(int kind)
    {
        if (kind == 0) return white;
        if (kindTextures[kind] is { } made) return made;
        var side = kind <= 2 ? 2 : 3;
        var image = Raylib.GenImageColor(side, side, Raylib_cs.Color.White);
        var texture = GpuTextureCache.Load(image, repeat: kind % 2 == 1, out var gpu) ? gpu : white;
        Raylib.UnloadImage(image);
        kindTextures[kind] = texture;
        return texture;
    }

    unsafe void Seen(in Raylib_cs.Mesh mesh, Slot slot)
    {
        var combo = Combo(boundTexture, boundRepeat, boundWhite, mesh.VboId is not null && mesh.VboId[3] != 0);
        var bit = (ushort)(1 << combo);
        seenCombos |= bit;
        // A real draw compiles its own combination: no empty draw is needed for it in this state.
        if ((uint)DrawState >= WarmStates) return;
        warmed[DrawState, slot.Index] |= bit;
        usedStates |= 1 << DrawState;
    }

    public void Draw(in DrawItem item)
    {
        switch (item.Kind)
        {
            case ItemKind.StaticPiece:
            {
                var piece = ((StaticBatches.Batch)item.Source).Pieces[item.Piece];
                var slot = Bind(instancedDraw: false, item.Material, piece.Centre, piece.Radius);
                Seen(piece.Mesh, slot);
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
                    Seen(piece.Mesh, slot);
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
                    Seen(piece.Mesh, slot);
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
        var gpu = white;
        var textured = m.Texture is { } t && textures.TryGet(t, out gpu);
        var texture = textured ? gpu : white;
        boundTexture = texture;
        boundWhite = !textured;
        boundRepeat = m.Texture?.Repeat ?? true;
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
        if (emptyColoured.VertexCount > 0) Raylib.UnloadMesh(emptyColoured);
        if (emptyPlain.VertexCount > 0) Raylib.UnloadMesh(emptyPlain);
        foreach (var t in kindTextures)
            if (t is { } made && made.Id != white.Id) Raylib.UnloadTexture(made);
        foreach (var slot in slots)
        {
            slot.Shader.Dispose();
            // The material's shader is freed above and its texture is raylib's own: free only the maps.
            Raylib.MemFree(slot.Material.Maps);
        }
    }
}
