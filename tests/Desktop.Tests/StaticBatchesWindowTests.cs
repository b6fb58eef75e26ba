using System.Numerics;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Scenes;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Raylib_cs;
using Color = Coaster.Engine.Color;
using Material = Coaster.Engine.Rendering.Material;

namespace Coaster.Desktop.Tests;

/// <summary>
/// Merged static geometry is uploaded, so these run in a real (hidden) window: when something is shown or
/// hidden only its own group is merged again, and the set comes out as a merge of everything would give it.
/// </summary>
[Collection("window")]
public sealed class StaticBatchesWindowTests(DisplayFixture display)
{
    static List<(Material Material, int Triangles)> Shape(StaticBatches statics) =>
        statics.Batches.Select(b => (b.Material, b.Pieces.Sum(p => p.Mesh.TriangleCount))).ToList();

    [Fact]
    public void A_change_merges_only_its_own_group_again()
    {
        display.OpenHiddenWindow(320, 180, "static batches");
        try
        {
            var world = new World();
            var materials = new[] { new Material("a", Color.White), new Material("b", Color.White), new Material("c", Color.White) };
            var all = new List<MeshRenderer>();
            foreach (var (material, copies) in new[] { (materials[0], 3), (materials[1], 2), (materials[2], 1) })
                for (var i = 0; i < copies; i++)
                {
                    var o = world.Create($"{material.Name}{i}");
                    o.Position = new Vector3(i * 3f, 0f, material.Name[0] * 2f);
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = SimpleMeshes.Box(Vector3.One);
                    r.Material = material;
                    r.IsStatic = true;
                    all.Add(r);
                }

            using var statics = new StaticBatches();
            statics.Update(all);
            Assert.Equal(3, statics.GroupMerges);
            var before = statics.Batches.ToList();

            // One of a's three hidden: a is merged again, b and c keep their very batches, in their places.
            var fewer = all.Where(r => r.Owner.Name != "a1").ToList();
            statics.Update(fewer);
            Assert.Equal(4, statics.GroupMerges);
            Assert.NotSame(before[0], statics.Batches[0]);
            Assert.Same(before[1], statics.Batches[1]);
            Assert.Same(before[2], statics.Batches[2]);
            using (var fresh = new StaticBatches())
            {
                fresh.Update(fewer);
                Assert.Equal(Shape(fresh), Shape(statics));
                Assert.Equal(fresh.PieceCount, statics.PieceCount);
            }

            // c's only one hidden: its batch goes, and nothing else is merged.
            var withoutC = fewer.Where(r => r.Material != materials[2]).ToList();
            statics.Update(withoutC);
            Assert.Equal(4, statics.GroupMerges);
            Assert.Equal(new[] { materials[0], materials[1] }, statics.Batches.Select(b => b.Material));

            // The same renderers again: nothing is rebuilt; all of them back: only a and c are merged.
            var rebuilds = statics.Rebuilds;
            statics.Update(withoutC);
            Assert.Equal(rebuilds, statics.Rebuilds);
            statics.Update(all);
            Assert.Equal(6, statics.GroupMerges);
            Assert.Same(before[1], statics.Batches[1]);
            using (var fresh = new StaticBatches())
            {
                fresh.Update(all);
                Assert.Equal(Shape(fresh), Shape(statics));
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
