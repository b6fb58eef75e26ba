/*
 * Checks triangle winding on the box, sphere, cylinder and ground meshes by comparing the cross
 * product of two edges with the direction that should be outside.
 */
using System.Numerics;
using Coaster.Desktop.Scenes;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Tests;

public class SimpleMeshesTests
{
    public static TheoryData<string> ShapeNames => ["box", "sphere", "cylinder"];

    /// <summary>
    /// Any name but "box" and "sphere" gives the cylinder, so a new entry in ShapeNames needs its
    /// own arm here.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "box" => SimpleMeshes.Box(new Vector3(2, 1, 3)),
        "sphere" => SimpleMeshes.Sphere(1.5f),
        _ => SimpleMeshes.Cylinder(0.8f, 2f),
    };

    /// <summary>The renderer culls by the engine's rule: (b - a) x (c - a) is the outside. A flipped face shows as a hole.</summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_face_winds_outward_and_agrees_with_its_normals(string name)
    {
        var mesh = Make(name);
        var v = mesh.Vertices;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-10f) continue; // the poles of a sphere
            // The centroid stands in for the outward direction, which holds only for convex shapes
            // centred on the origin.
            var centroid = (v[a] + v[b] + v[c]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"{name}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void The_ground_faces_up()
    {
        var g = SimpleMeshes.Ground(10f);
        // Only the first triangle is tested, by the sign of its cross product's Y.
        var face = Vector3.Cross(g.Vertices[g.Indices[1]] - g.Vertices[g.Indices[0]], g.Vertices[g.Indices[2]] - g.Vertices[g.Indices[0]]);
        Assert.True(face.Y > 0);
    }
}
