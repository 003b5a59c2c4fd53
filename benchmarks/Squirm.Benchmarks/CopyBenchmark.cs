/*
 * Measures the time and managed bytes EngineObject.Instantiate needs to copy a prebuilt object
 * tree. Run builds the template, makes some unmeasured copies, then adds up ticks and bytes around
 * each measured call alone. The copies wait in a 50-slot array and are destroyed in batches
 * outside the measured span, so their destruction stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>Copies of one 50-object template (renderers, colliders, a component with lists and references), made 1,000 times.</summary>
public sealed class CopyBenchmark : IBenchmark
{
    public string Name => "copy";

    public string Description => "instantiate a 50-object template 1,000 times: time and bytes per copy";

    /// <summary>A component holding the kinds of fields a game component holds.</summary>
    private sealed class Holder : Component
    {
        public float speed = 2f;
        public string label = "holder";
        public Vector3 offset = new(0f, 1f, 0f);
        public Transform? target;
        public Material? look;
        public List<float> weights = new();
        public List<Transform> points = new();
        public int[] counts = new int[4];
        public Dictionary<int, string> seen = new();
    }

    public void Run(BenchmarkReport report)
    {
        using var engine = new Engine();
        var template = BuildTemplate(50);
        report.Figure("objects in the template", template.GetComponentsInChildren<Transform>(true).Length, "objects");

        // Warm-up: the first copies pay for any per-type set-up.
        for (var i = 0; i < 20; i++)
        {
            EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        const int copies = 1000;
        var live = new GameObject[50];
        long elapsed = 0;
        long bytes = 0;
        for (var i = 0; i < copies; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            live[i % live.Length] = EngineObject.Instantiate(template);
            elapsed += Stopwatch.GetTimestamp() - t;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // True at i = 49, 99 and so on up to 999. Because 1,000 is a multiple of 50, the last
            // batch is destroyed too; another number of copies could leave some alive at the end.
            if (i % live.Length == live.Length - 1)
            {
                foreach (var go in live)
                {
                    EngineObject.DestroyImmediate(go);
                }
            }
        }
        report.Figure("time per copy", elapsed * 1000.0 / Stopwatch.Frequency / copies, "ms");
        report.Figure("bytes per copy", (double)bytes / copies, "bytes");
    }

    private static GameObject BuildTemplate(int objects)
    {
        var material = new Material("look");
        var mesh = PrimitiveMeshes.Build(PrimitiveType.Cube);
        var root = GameObject.NewTemplate("template");
        // The root is entry 0, so entry i is "part" i, and the loop from 1 leaves exactly the
        // requested number of objects.
        var all = new List<Transform> { root.transform };
        for (var i = 1; i < objects; i++)
        {
            // Three children to a parent: parts 1 to 3 hang under the root, 4 to 6 under part 1.
            // With 50 objects the tree reaches four levels below the root.
            var parent = all[(i - 1) / 3];
            var go = GameObject.NewTemplate("part" + i);
            go.transform.SetParent(parent, false);
            go.transform.LocalPosition = new Vector3(i, 0f, 0f);
            all.Add(go.transform);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = mesh;
            renderer.SharedMaterial = material;
            // With 50 objects, the even parts give 24 colliders and the multiples of five below
            // give 9 holders.
            if (i % 2 == 0)
            {
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
            }
            if (i % 5 == 0)
            {
                var holder = go.AddComponent<Holder>();
                // Another object of the same tree (part 10 points to part 5), so copying meets
                // references that lead inside the template, while look refers to a material
                // outside it.
                holder.target = all[i / 2];
                holder.look = material;
                holder.weights.AddRange(new[] { 1f, 2f, 3f });
                holder.points.Add(root.transform);
                holder.points.Add(parent);
                holder.seen[i] = "part";
            }
        }
        return root;
    }
}
