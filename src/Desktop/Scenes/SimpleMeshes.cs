/*
 * Computes vertices, normals, texture coordinates and triangle indices for a box, sphere, cylinder
 * and ground square. The first three shapes fill four lists and hand them to Make, which turns
 * them into a Mesh; Ground has only four corners and writes its arrays directly. Vertices are
 * repeated wherever two surfaces need different normals or texture coordinates at one point. The
 * order of indices within a triangle decides which side is the front, so it must change together
 * with the order of vertices.
 */
using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Scenes;

/// <summary>
/// Simple meshes made in code for the developer test scene and the benchmarks. Triangles wind so that
/// (b - a) x (c - a) points out of the shape, the engine's front-face rule.
/// </summary>
public static class SimpleMeshes
{
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size / 2f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Each face: its outward normal and two edge directions u, v with u x v = normal.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        // Swapping the two edge directions reverses their cross product, which is how opposite
        // faces get opposite normals.
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return Make(name, v, n, uv, idx);

        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // The product is taken per component, so it picks the half size along the normal. For
            // size (2, 4, 6) the +X face has its centre at (1, 0, 0) and its first corner at (1,
            // -2, -3).
            var c = normal * h;
            var du = u * h;
            var dw = w * h;
            // Taken before the corners are added, so it is the index of this face's first one.
            // Faces share no corners, giving 24 vertices for the box.
            var b = v.Count;
            v.AddRange([c - du - dw, c + du - dw, c + du + dw, c - du + dw]);
            for (var i = 0; i < 4; i++) n.Add(normal);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    public static Mesh Sphere(float radius, int rings = 16, int segments = 24, string name = "sphere")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the top pole to pi at the bottom one.
            var phi = MathF.PI * r / rings;
            // The last segment repeats the first one's position, because the seam needs both u = 0
            // and u = 1.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius);
                n.Add(d);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // With 24 segments a row holds 25 vertices, so r = 1, s = 2 gives a = 27, b = 28,
                // c = 52, d = 53. At the poles one triangle of each pair has no area, as a whole
                // row sits on one point.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // Round in +theta, then down the rings: (b - a) x (c - a) points outward.
                idx.AddRange([a, b, c, b, d, c]);
            }
        return Make(name, v, n, uv, idx);
    }

    /// <summary>An upright cylinder centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "cylinder")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        var hh = height / 2f;
        for (var s = 0; s <= segments; s++)
        {
            var t = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            // The bottom vertex goes in before the top one, so bottoms have even indices and tops
            // odd ones; the side triangles below count on this.
            v.Add(d * radius + new Vector3(0, -hh, 0));
            v.Add(d * radius + new Vector3(0, hh, 0));
            n.Add(d);
            n.Add(d);
            uv.Add(new Vector2((float)s / segments, 0));
            uv.Add(new Vector2((float)s / segments, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange([a, b, c, c, b, d]);
        }
        Cap(hh, Vector3.UnitY);
        Cap(-hh, -Vector3.UnitY);
        return Make(name, v, n, uv, idx);

        // Adds its own centre and rim rather than reusing the side's vertices, whose normals point
        // outwards instead of up or down.
        void Cap(float y, Vector3 normal)
        {
            var centre = v.Count;
            v.Add(new Vector3(0, y, 0));
            n.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var t = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius));
                n.Add(normal);
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
            }
            for (var s = 0; s < segments; s++)
            {
                int a = centre + 1 + s, b = a + 1;
                // Going round in +theta faces down, so the top cap takes its rim points in
                // reverse.
                if (normal.Y > 0) idx.AddRange([centre, b, a]);
                else idx.AddRange([centre, a, b]);
            }
        }
    }

    /// <summary>A flat square facing up, its texture repeated <paramref name="tiles"/> times across.</summary>
    public static Mesh Ground(float size, float tiles = 1f, string name = "ground")
    {
        var h = size / 2f;
        // Goes from the first corner along +Z and then +X, which makes both triangles face up.
        Vector3[] v = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        return new Mesh(name)
        {
            Vertices = v,
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uvs = [new(0, 0), new(0, tiles), new(tiles, tiles), new(tiles, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>
    /// The first three lists run in parallel, one entry per vertex, and idx points into them.
    /// </summary>
    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx) => new(name)
    {
        Vertices = v.ToArray(),
        Normals = n.ToArray(),
        Uvs = uv.ToArray(),
        Indices = idx.ToArray(),
    };
}
