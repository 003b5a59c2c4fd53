using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Squirm.Platform.Desktop;

/// <summary>
/// Gathers the opaque meshes of a view into what is drawn together: copies of one mesh with one material (drawn in
/// one instanced draw), and small meshes rebuilt every frame, which are laid into shared buffers per material (drawn
/// one draw per buffer). Groups are kept from frame to frame so that nothing is made while drawing; groups not used
/// for a while are let go by <see cref="Prune"/>.
/// </summary>
internal sealed class DrawGroups
{
    /// <summary>Meshes of more vertices than this draw from a copy of their own even when rebuilt every frame.</summary>
    public const int BatchedMeshVertices = 4096;

    private readonly Dictionary<Material, MaterialBatch> batches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Mesh, Material), InstanceGroup> instances = new();
    private readonly List<Material> goneBatches = new();
    private readonly List<(Mesh, Material)> goneInstances = new();

    /// <summary>The batches holding meshes since the last <see cref="Clear"/>, in the order first met.</summary>
    public readonly List<MaterialBatch> ActiveBatches = new();

    /// <summary>The copy groups holding meshes since the last <see cref="Clear"/>, in the order first met.</summary>
    public readonly List<InstanceGroup> ActiveInstances = new();

    /// <summary>Whether a mesh goes into a shared buffer rather than being drawn from its own copy.</summary>
    public static bool Batches(Mesh mesh) => mesh.IsDynamic && mesh.VertexCount <= BatchedMeshVertices;

    /// <summary>Adds a mesh drawn with a material at a world matrix (row-vector convention), in frame <paramref name="frame"/>.</summary>
    public void Add(Mesh mesh, Material mat, in Matrix4x4 world, int frame)
    {
        if (Batches(mesh))
        {
            AddBatched(mesh, mat, world, frame);
        }
        else
        {
            AddInstance(mesh, mat, world, frame);
        }
    }

    private void AddBatched(Mesh mesh, Material mat, in Matrix4x4 world, int frame)
    {
        if (!batches.TryGetValue(mat, out var batch))
        {
            batch = new MaterialBatch(mat);
            batches[mat] = batch;
        }
        if (batch.Used == 0)
        {
            ActiveBatches.Add(batch);
        }
        batch.LastUsedFrame = frame;
        var chunk = batch.Used == 0 ? null : batch.Chunks[batch.Used - 1];
        if (chunk is null || !chunk.Cpu.Fits(mesh))
        {
            if (batch.Used == batch.Chunks.Count)
            {
                batch.Chunks.Add(new GpuChunk());
            }
            chunk = batch.Chunks[batch.Used++];
            chunk.Cpu.Begin();
        }
        chunk.Cpu.Add(mesh, world);
    }

    private void AddInstance(Mesh mesh, Material mat, in Matrix4x4 world, int frame)
    {
        if (!instances.TryGetValue((mesh, mat), out var group))
        {
            group = new InstanceGroup(mesh, mat);
            instances[(mesh, mat)] = group;
        }
        if (group.Count == 0)
        {
            ActiveInstances.Add(group);
        }
        group.LastUsedFrame = frame;
        if (group.Count == group.Worlds.Length)
        {
            Array.Resize(ref group.Worlds, group.Count * 2);
        }
        group.Worlds[group.Count++] = world;
    }

    /// <summary>Empties the active groups once drawn; the groups and their buffers are kept.</summary>
    public void Clear()
    {
        for (var i = 0; i < ActiveBatches.Count; i++)
        {
            var batch = ActiveBatches[i];
            for (var c = 0; c < batch.Used; c++)
            {
                batch.Chunks[c].Cpu.Begin();
            }
            batch.Used = 0;
        }
        for (var i = 0; i < ActiveInstances.Count; i++)
        {
            ActiveInstances[i].Count = 0;
        }
        ActiveBatches.Clear();
        ActiveInstances.Clear();
    }

    /// <summary>Lets go of groups unused since before <paramref name="oldestFrame"/>; each buffer let go is handed to <paramref name="release"/>.</summary>
    public void Prune(int oldestFrame, Action<GpuChunk> release)
    {
        goneBatches.Clear();
        foreach (var (mat, batch) in batches)
        {
            if (batch.LastUsedFrame < oldestFrame)
            {
                goneBatches.Add(mat);
            }
        }
        foreach (var mat in goneBatches)
        {
            if (batches.Remove(mat, out var batch))
            {
                foreach (var chunk in batch.Chunks)
                {
                    release(chunk);
                }
            }
        }
        goneBatches.Clear();
        goneInstances.Clear();
        foreach (var (key, group) in instances)
        {
            if (group.LastUsedFrame < oldestFrame)
            {
                goneInstances.Add(key);
            }
        }
        foreach (var key in goneInstances)
        {
            instances.Remove(key);
        }
        goneInstances.Clear();
    }

    /// <summary>Lets go of every group; each buffer is handed to <paramref name="release"/>.</summary>
    public void ReleaseAll(Action<GpuChunk> release) => Prune(int.MaxValue, release);

    /// <summary>Number of groups kept (active or not).</summary>
    public int KeptGroups => batches.Count + instances.Count;

    /// <summary>The buffers of one material's batch; <see cref="Used"/> of them hold meshes taken since the last clear.</summary>
    internal sealed class MaterialBatch
    {
        public MaterialBatch(Material material) => Material = material;

        public readonly Material Material;
        public readonly List<GpuChunk> Chunks = new();
        public int Used;
        public int LastUsedFrame;
    }

    /// <summary>The copies of one mesh with one material taken since the last clear.</summary>
    internal sealed class InstanceGroup
    {
        public InstanceGroup(Mesh mesh, Material material)
        {
            Mesh = mesh;
            Material = material;
        }

        public readonly Mesh Mesh;
        public readonly Material Material;
        public Matrix4x4[] Worlds = new Matrix4x4[8];
        public int Count;
        public int LastUsedFrame;
    }

    /// <summary>One batch buffer: its CPU side and its GPU copy (made on first draw).</summary>
    internal sealed class GpuChunk
    {
        public readonly BatchChunk Cpu = new();
        public RlMesh Native;
    }
}
