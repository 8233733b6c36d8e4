/*
 * Follows a StaticBatcher through a series of scene changes and counts the merging it does.
 * Renderers are handed over once with See, and each Update then compares them with what was merged
 * before and rebuilds only the cells that differ. Chunks holds one merged mesh for each material
 * in a cell, while Rebuilds goes up by one for each cell merged and is never reset here. The steps
 * build on each other, so their order matters.
 */
using System.Numerics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.Tests.Core;

namespace Duskhall.Engine.Tests.Rendering;

public class StaticBatcherTests
{
    [Fact]
    public void Merges_per_cell_and_material_and_remerges_only_the_cells_a_change_touches()
    {
        var stone = new Material(Color.White, null, "stone");
        var wood = new Material(Color.White, null, "wood");
        var f = new Fixture((s, fx) => { });
        // Each box is one unit wide around its position, so one placed at X 13 spans 12.5 to 13.5.
        MeshRenderer Put(string name, Vector3 at, Material m)
        {
            var o = f.Scene.CreateObject(name);
            o.Transform.Position = at;
            return o.AddComponent(new MeshRenderer(MeshBuilder.Box(Vector3.One), m, isStatic: true));
        }
        // Two boxes of stone and one of wood in the first cell, one stone box in the next cell along X.
        var a = Put("a", new Vector3(1, 1, 1), stone);
        Put("b", new Vector3(3, 1, 1), stone);
        var w = Put("w", new Vector3(5, 1, 1), wood);
        var far = Put("far", new Vector3(13, 1, 1), stone);
        var batcher = new StaticBatcher();
        foreach (var r in f.Scene.FindAll<MeshRenderer>()) batcher.See(r);
        batcher.Update();
        Assert.Equal(3, batcher.Chunks.Count);
        // The stone boxes of the first cell end at 3.5 and the far one starts at 12.5, so a limit
        // of 12 tells the two stone chunks apart.
        var first = batcher.Chunks.Single(c => c.Material == stone && c.Bounds.Max.X < 12f);
        Assert.Equal(2 * MeshBuilder.Box(Vector3.One).VertexCount, first.Mesh.VertexCount);
        // Three chunks but two rebuilds: the first cell makes both its stone and its wood chunk in
        // one go.
        Assert.Equal(2, batcher.Rebuilds);

        batcher.Update();
        Assert.Equal(2, batcher.Rebuilds); // nothing changed, nothing merged

        far.Transform.Position = new Vector3(14, 1, 1); // moves within its own cell
        batcher.Update();
        Assert.Equal(3, batcher.Rebuilds);
        Assert.Equal(14.5f, batcher.Chunks.Single(c => c.Bounds.Min.X > 12f).Bounds.Max.X, 4);

        a.Transform.Position = new Vector3(13, 1, 3); // into the far cell: both cells merge again
        w.Visible = false;
        batcher.Update();
        // Moving a and hiding w both touch the first cell, which still merges only once. With the
        // far cell that makes 3 + 2 = 5.
        Assert.Equal(5, batcher.Rebuilds);
        Assert.DoesNotContain(batcher.Chunks, c => c.Material == wood);
        // The far cell now holds two stone boxes, far and a, in one mesh.
        Assert.Equal(2 * MeshBuilder.Box(Vector3.One).VertexCount, batcher.Chunks.Single(c => c.Bounds.Min.X > 12f).Mesh.VertexCount);
    }
}
