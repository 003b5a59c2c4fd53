/*
 * Checks how DrawGroups sorts the meshes added for a frame. Meshes not marked dynamic, and dynamic
 * ones with too many vertices, gather as copies per mesh and material in ActiveInstances; small
 * dynamic ones are laid together per material in ActiveBatches. Clear ends a frame by emptying the
 * groups while keeping them for reuse, and Prune then drops those not met recently, going by the
 * number passed last to Add.
 */
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.Desktop;
using Xunit;

namespace Squirm.Tests.Rendering;

/// <summary>How the opaque meshes of a view are gathered into what is drawn together.</summary>
public sealed class DrawGroupsTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The vertices all lie at zero, since the tests look only at counts, identity and matrices. At
    /// least three are needed, as the triangle uses indices 0 to 2.
    /// </summary>
    private static Mesh Small(bool dynamic, int vertices = 3)
    {
        var mesh = new Mesh("m");
        mesh.SetVertices(new Vector3[vertices]);
        mesh.SetTriangles(new[] { 0, 1, 2 });
        if (dynamic)
        {
            mesh.MarkDynamic();
        }
        return mesh;
    }

    [Fact]
    public void CopiesOfOneMeshWithOneMaterialShareAGroupInTheOrderFirstMet()
    {
        var groups = new DrawGroups();
        var cube = Small(false);
        var sphere = Small(false);
        var red = new Material("red");
        var blue = new Material("blue");
        groups.Add(cube, red, Matrix4x4.CreateTranslation(1f, 0f, 0f), 0);
        groups.Add(sphere, red, Matrix4x4.Identity, 0);
        groups.Add(cube, blue, Matrix4x4.Identity, 0);
        groups.Add(cube, red, Matrix4x4.CreateTranslation(2f, 0f, 0f), 0);
        // A copy of the material is another material, drawn apart.
        groups.Add(cube, new Material(red), Matrix4x4.Identity, 0);
        var active = groups.ActiveInstances;
        // Five adds make four groups: cube in red (twice), sphere in red, cube in blue, and cube
        // in the copied red.
        Assert.Equal(4, active.Count);
        Assert.Same(cube, active[0].Mesh);
        Assert.Same(red, active[0].Material);
        Assert.Equal(2, active[0].Count);
        // M41 holds a matrix's X translation, so 1 and 2 show that both copies are there in the
        // order added.
        Assert.Equal(new[] { 1f, 2f }, new[] { active[0].Worlds[0].M41, active[0].Worlds[1].M41 });
        Assert.Equal(1, active[1].Count);
        Assert.Same(blue, active[2].Material);
        Assert.Empty(groups.ActiveBatches);
    }

    [Fact]
    public void ManyCopiesGrowTheGroupWithoutLosingAny()
    {
        var groups = new DrawGroups();
        var cube = Small(false);
        var mat = new Material("m");
        for (var i = 0; i < 100; i++)
        {
            groups.Add(cube, mat, Matrix4x4.CreateTranslation(i, 0f, 0f), 0);
        }
        var group = Assert.Single(groups.ActiveInstances);
        Assert.Equal(100, group.Count);
        for (var i = 0; i < 100; i++)
        {
            // Each copy carries its own index as its X translation, so a matrix lost or moved
            // while the group grows shows up at its slot.
            Assert.Equal(i, group.Worlds[i].M41);
        }
    }

    [Fact]
    public void SmallRebuiltMeshesOfOneMaterialGoIntoOneBufferUntilItIsFull()
    {
        var groups = new DrawGroups();
        var mat = new Material("tentacle");
        var other = new Material("other");
        groups.Add(Small(true), mat, Matrix4x4.Identity, 0);
        groups.Add(Small(true), mat, Matrix4x4.Identity, 0);
        groups.Add(Small(true), other, Matrix4x4.Identity, 0);
        Assert.Empty(groups.ActiveInstances);
        // Three different meshes make two batches: only the material separates them, while copies
        // are grouped by mesh as well.
        Assert.Equal(2, groups.ActiveBatches.Count);
        var batch = groups.ActiveBatches[0];
        // Used counts the chunks of the batch that are filled this frame, not its meshes.
        Assert.Equal(1, batch.Used);
        Assert.Equal(2, batch.Chunks[0].Cpu.MeshCount);

        // Meshes whose vertices overflow one buffer's 16-bit indices spill into a second one.
        for (var i = 0; i < 20; i++)
        {
            // This is the largest vertex count that still goes into a shared buffer; one vertex
            // more and the mesh is drawn as a copy, as the next test shows.
            groups.Add(Small(true, DrawGroups.BatchedMeshVertices), mat, Matrix4x4.Identity, 0);
        }
        Assert.Equal(2, batch.Used);
        Assert.True(batch.Chunks[0].Cpu.VertexCount <= BatchChunk.VertexCapacity);
        // The 2 small meshes and these 20 make 22, so none was dropped or laid down twice at the
        // spill.
        Assert.Equal(22, batch.Chunks[0].Cpu.MeshCount + batch.Chunks[1].Cpu.MeshCount);
    }

    [Fact]
    public void ALargeRebuiltMeshIsDrawnFromItsOwnCopy()
    {
        var groups = new DrawGroups();
        groups.Add(Small(true, DrawGroups.BatchedMeshVertices + 1), new Material("m"), Matrix4x4.Identity, 0);
        Assert.Empty(groups.ActiveBatches);
        Assert.Single(groups.ActiveInstances);
    }

    [Fact]
    public void ClearingEmptiesTheGroupsAndPruningLetsGoOfTheUnused()
    {
        var groups = new DrawGroups();
        var mat = new Material("m");
        var stays = Small(false);
        groups.Add(stays, mat, Matrix4x4.Identity, 0);
        groups.Add(Small(true), mat, Matrix4x4.Identity, 0);
        groups.Clear();
        Assert.Empty(groups.ActiveInstances);
        Assert.Empty(groups.ActiveBatches);
        // One copy group and one batch group stay allocated though neither is active any more.
        Assert.Equal(2, groups.KeptGroups);

        // Next frame the copy group is met again and starts from nothing.
        groups.Add(stays, mat, Matrix4x4.CreateTranslation(5f, 0f, 0f), 700);
        // A count of 1 and not 2 shows that the copy from before the clear is gone.
        Assert.Equal(1, groups.ActiveInstances[0].Count);
        groups.Clear();
        var released = 0;
        // The limit of 100 lies between the two groups' last use: the batch was last met at 0 and
        // goes, the copies at 700 and stay. The callback runs once here, for what the dropped
        // batch held.
        groups.Prune(100, _ => released++);
        Assert.Equal(1, groups.KeptGroups);
        Assert.Equal(1, released);
        // The batch for this material was pruned, so adding to it again must build a new one.
        groups.Add(Small(true), mat, Matrix4x4.Identity, 800);
        Assert.Equal(1, groups.ActiveBatches[0].Used);
    }
}
