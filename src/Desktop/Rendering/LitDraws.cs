using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Coaster.Engine.Rendering.Material;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Draws the items of a draw list with the lighting shader, plain or instanced: binds each material's
/// colour, texture and surface (the surface only when the material changes) and issues the draws.
/// </summary>
internal sealed class LitDraws : IDisposable
{
    readonly LitShader lit;
    readonly LitShader instanced;
    Raylib_cs.Material litMaterial;
    Raylib_cs.Material instancedMaterial;
    readonly Texture2D white;
    readonly GpuMeshCache meshes;
    readonly GpuTextureCache textures;
    EngineMaterial? boundLit, boundInstanced;

    public LitDraws(Log log, GpuMeshCache meshes, GpuTextureCache textures, bool lean)
    {
        this.meshes = meshes;
        this.textures = textures;
        lit = new LitShader(instanced: false, lean);
        instanced = new LitShader(instanced: true, lean);
        if (!lit.IsValid || !instanced.IsValid) log.Error("The lighting shader did not compile; the 3D view will look wrong");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit.Shader;
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instanced.Shader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Where the draws are noted as well, for the ride benchmark; null while playing.</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>Draw calls issued since the count was last reset.</summary>
    public int DrawCalls { get; set; }

    /// <summary>A view's light: sets both shaders and forgets what was bound.</summary>
    public void SetFrame(in LightingFrame lighting)
    {
        lit.SetFrame(lighting);
        instanced.SetFrame(lighting);
        boundLit = boundInstanced = null;
    }

    public void Draw(in DrawItem item)
    {
        switch (item.Kind)
        {
            case ItemKind.StaticPiece:
                Bind(item.Material, instancedDraw: false);
                DrawCalls++;
                var mesh = ((StaticBatches.Batch)item.Source).Pieces[item.Piece].Mesh;
                Note(mesh, Matrix4x4.Identity, null, 0, litMaterial);
                Raylib.DrawMesh(mesh, litMaterial, Matrix4x4.Identity);
                break;
            case ItemKind.Single:
            {
                var r = (MeshRenderer)item.Source;
                Bind(item.Material, instancedDraw: false);
                var transform = Matrix4x4.Transpose(r.Owner.WorldMatrix);
                foreach (var piece in meshes.Get(r.Mesh!))
                {
                    DrawCalls++;
                    Note(piece.Mesh, transform, null, 0, litMaterial);
                    Raylib.DrawMesh(piece.Mesh, litMaterial, transform);
                }
                break;
            }
            case ItemKind.Instanced:
            {
                var g = (InstanceGroup)item.Source;
                Bind(item.Material, instancedDraw: true);
                foreach (var piece in meshes.Get(g.Mesh))
                {
                    DrawCalls++;
                    if (Recording is not null) Note(piece.Mesh, default, g.Transforms[..g.Visible], g.Visible, instancedMaterial);
                    Raylib.DrawMeshInstanced(piece.Mesh, instancedMaterial, g.Transforms, g.Visible);
                }
                break;
            }
        }
    }

    unsafe void Note(Raylib_cs.Mesh mesh, Matrix4x4 transform, Matrix4x4[]? instances, int count, Raylib_cs.Material material)
    {
        if (Recording is null) return;
        var map = material.Maps[(int)MaterialMapIndex.Albedo];
        Recording.Add(new DrawRecording.Draw(mesh, transform, instances, count, map.Color, map.Texture));
    }

    unsafe void Bind(EngineMaterial m, bool instancedDraw)
    {
        ref var bound = ref instancedDraw ? ref boundInstanced : ref boundLit;
        var target = instancedDraw ? instancedMaterial : litMaterial;
        var texture = m.Texture is { } t && textures.TryGet(t, out var gpu) ? gpu : white;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(m.Color);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (ReferenceEquals(bound, m)) return;
        bound = m;
        (instancedDraw ? instanced : lit).SetSurface(m.Unlit, m.Specular, m.TextureOffset, m.TextureScale);
    }

    public unsafe void Dispose()
    {
        lit.Dispose();
        instanced.Dispose();
        // The materials' shaders are freed above and their texture is raylib's own: free only the maps.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(instancedMaterial.Maps);
    }
}
