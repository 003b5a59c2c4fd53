using System.Diagnostics;
using MimicSpace;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.Benchmarks;

/// <summary>
/// What each kind of drawn thing costs in one frame: the frame drawn again and again with one kind left out at a time
/// (its renderers made invisible, then shown again), the cost of a kind being what leaving it out saves. The kinds
/// are the creature's tubes (meshes rebuilt every frame), the rest of the creature (with the role it grows into), the
/// crowd near and far (beyond the distance where figures switch to their far meshes), the fighter, monsters and the
/// boss, score orbs and pick-ups, the
/// reward track's cubes, and the course; "all 3D" leaves every renderer out, leaving the clear and the interface.
/// </summary>
internal static class DrawBreakdown
{
    internal enum Kind
    {
        Tubes,
        Creature,
        PeopleNear,
        PeopleFar,
        Fighters,
        Pickups,
        RewardCubes,
        Course,
    }

    private static readonly Kind[] Kinds = Enum.GetValues<Kind>();

    /// <summary>
    /// One line per kind: its renderers, what is drawn of it, and the least and median drawing time without it. The
    /// kinds take turns, a few frames each, round after round, so that every one sees the same machine load.
    /// </summary>
    public static List<string> Measure(RaylibRenderer renderer, Engine engine, int redraws)
    {
        var all = engine.Drawables.Renderers;
        var eye = Camera.main?.transform.Position ?? default;
        var kinds = new Kind[all.Count];
        var wasVisible = new bool[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            kinds[i] = Classify(all[i], eye);
            wasVisible[i] = all[i].visible;
        }
        // Turn 0 draws everything, turn k + 1 leaves kind k out, the last turn leaves every renderer out.
        var turns = Kinds.Length + 2;
        const int PerTurn = 4;
        var rounds = Math.Max(redraws / PerTurn, 5);
        var times = new double[turns][];
        for (var t = 0; t < turns; t++)
        {
            times[t] = new double[rounds * PerTurn];
        }
        for (var round = 0; round < rounds; round++)
        {
            for (var t = 0; t < turns; t++)
            {
                for (var i = 0; i < all.Count; i++)
                {
                    all[i].visible = wasVisible[i] && t != turns - 1 && (t == 0 || kinds[i] != Kinds[t - 1]);
                }
                for (var k = 0; k < PerTurn; k++)
                {
                    var at = Stopwatch.GetTimestamp();
                    renderer.DrawFrame(engine);
                    times[t][round * PerTurn + k] = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                }
            }
        }
        Restore(all, wasVisible);
        for (var t = 0; t < turns; t++)
        {
            Array.Sort(times[t]);
        }
        double Least(int t) => times[t][0];
        double Middle(int t) => times[t][times[t].Length / 2];
        var lines = new List<string> { $"everything: least {Least(0):0.000} ms, median {Middle(0):0.000} ms ({rounds} rounds of {PerTurn} frames a kind)" };
        for (var k = 0; k < Kinds.Length; k++)
        {
            var count = 0;
            for (var i = 0; i < all.Count; i++)
            {
                count += kinds[i] == Kinds[k] && wasVisible[i] ? 1 : 0;
            }
            lines.Add($"{Kinds[k],-12} {count,4} renderers ({InView(renderer, engine, all, kinds, Kinds[k])}): costs {Least(0) - Least(k + 1):0.000} ms least, {Middle(0) - Middle(k + 1):0.000} ms median");
        }
        if (engine.GetService<FigureMeshes>() is { } figures)
        {
            // Laying the people's meshes is work done only to be drawn (before the drawing, not in it).
            var lay = new double[redraws];
            for (var i = 0; i < redraws; i++)
            {
                var at = Stopwatch.GetTimestamp();
                figures.Run(FramePhase.Draw, 0f);
                lay[i] = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
            }
            Array.Sort(lay);
            lines.Add($"laying {figures.Figures.Count} figures' meshes (people, fighters, monsters) before the drawing: least {lay[0]:0.000} ms, median {lay[redraws / 2]:0.000} ms");
        }
        lines.Add($"all 3D       {all.Count,4} renderers: costs {Least(0) - Least(turns - 1):0.000} ms least, {Middle(0) - Middle(turns - 1):0.000} ms median; left without them (the clear and the interface) {Least(turns - 1):0.000} ms least");
        lines.AddRange(CourseByMaterial(renderer, engine, all, kinds, wasVisible, rounds));
        return lines;
    }

    /// <summary>
    /// The course's cost split by material (the course's materials name its kinds of piece: floors, walls, side walls,
    /// gates...), the materials of the most renderers in view first, measured as the kinds are.
    /// </summary>
    private static List<string> CourseByMaterial(RaylibRenderer renderer, Engine engine, List<Renderer> all, Kind[] kinds, bool[] wasVisible, int rounds)
    {
        var eye = Camera.main?.transform.Position ?? default;
        var frustum = Camera.main is { } camera ? ViewFrustum.Of(camera, camera.Aspect) : default;
        var counts = new Dictionary<string, int>();
        var group = new string?[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            if (kinds[i] != Kind.Course || !wasVisible[i] || !all[i].IsActiveAndEnabled || all[i] is not MeshRenderer { mesh: { } mesh } mr)
            {
                continue;
            }
            var b = mr.MeshSeenFrom(eye)!.bounds;
            if (Camera.main is not null && !frustum.Intersects(ViewFrustum.WorldBounds(b.min, b.max, mr.transform.LocalToWorldMatrix)))
            {
                continue;
            }
            var name = mr.SharedMaterial?.Name ?? "(none)";
            group[i] = name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        var names = new List<string>(counts.Keys);
        names.Sort((a, b) => counts[b].CompareTo(counts[a]));
        if (names.Count > 8)
        {
            names.RemoveRange(8, names.Count - 8);
        }
        const int PerTurn = 4;
        var times = new double[names.Count + 1][];
        for (var t = 0; t <= names.Count; t++)
        {
            times[t] = new double[rounds * PerTurn];
        }
        for (var round = 0; round < rounds; round++)
        {
            for (var t = 0; t <= names.Count; t++)
            {
                for (var i = 0; i < all.Count; i++)
                {
                    all[i].visible = wasVisible[i] && (t == 0 || group[i] != names[t - 1]);
                }
                for (var k = 0; k < PerTurn; k++)
                {
                    var at = Stopwatch.GetTimestamp();
                    renderer.DrawFrame(engine);
                    times[t][round * PerTurn + k] = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                }
            }
        }
        Restore(all, wasVisible);
        for (var t = 0; t <= names.Count; t++)
        {
            Array.Sort(times[t]);
        }
        var lines = new List<string>();
        for (var t = 1; t <= names.Count; t++)
        {
            lines.Add($"  course {names[t - 1],-16} {counts[names[t - 1]],4} in view: costs {times[0][0] - times[t][0]:0.000} ms least, {times[0][times[0].Length / 2] - times[t][times[t].Length / 2]:0.000} ms median");
        }
        return lines;
    }

    private static string InView(RaylibRenderer renderer, Engine engine, List<Renderer> all, Kind[] kinds, Kind kind)
    {
        // What the renderer counts with only this kind shown.
        var saved = new bool[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            saved[i] = all[i].visible;
            all[i].visible = saved[i] && kinds[i] == kind;
        }
        renderer.DrawFrame(engine);
        var drawn = renderer.LastFrame;
        Restore(all, saved);
        return $"in view {drawn.Renderers}, {drawn.DrawCalls} calls, {drawn.Triangles} triangles";
    }

    private static void Restore(List<Renderer> all, bool[] visible)
    {
        for (var i = 0; i < all.Count; i++)
        {
            all[i].visible = visible[i];
        }
    }

    internal static Kind Classify(Renderer r, System.Numerics.Vector3 eye)
    {
        if (r.GetComponentInParent<AIPerson>(true) is not null)
        {
            return System.Numerics.Vector3.Distance(eye, r.transform.Position) > LowPolyMeshes.FarDistance ? Kind.PeopleFar : Kind.PeopleNear;
        }
        if (r.GetComponentInParent<Person>(true) is not null || r.GetComponentInParent<Boss>(true) is not null)
        {
            // Fighters, monsters and the boss, drawn one mesh each (rebuilt every frame like a tube) or part by part.
            return Kind.Fighters;
        }
        if (r is MeshRenderer { mesh: { IsDynamic: true } } && r.gameObject.Name != FigureMesh.ObjectName)
        {
            return Kind.Tubes;
        }
        if (r.GetComponentInParent<Alien>(true) is not null || r.GetComponentInParent<Mimic>(true) is not null)
        {
            return Kind.Creature;
        }
        if (r.GetComponentInParent<Prop>(true) is not null)
        {
            return Kind.Pickups;
        }
        if (r.GetComponentInParent<RewardCube>(true) is not null)
        {
            return Kind.RewardCubes;
        }
        return Kind.Course;
    }
}
