using System.Globalization;
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Checks level documents the way the game will use them and reports each problem as "file:line: problem": the
/// document must read; every piece kind must be known; the objects the game looks up by name must be there
/// ("Stage1FinishLine", where the creature hands over, and "Goal", the end of the second stage, which a boss level
/// with its boss and a second stage ending on a reward track do without); the run from the
/// start must reach the stage-1 finish over ground the legs can cross; score gates must carry a readable operation
/// and must not overlap; a reward monster must stand on the reward track; and, checked as the level rows play it,
/// every monster's rate row must exist and hold its level. Runs on an engine of its own, which it fills with the level
/// being checked.
/// </summary>
public sealed class LevelChecker
{
    /// <summary>Names of finish objects the game looks up.</summary>
    public static readonly string[] RequiredFinishes = { "Stage1FinishLine", "Goal" };

    /// <summary>
    /// Where the run starts, and the longest stretch with neither ground below nor a wall beside to run along that
    /// the smallest creature crosses: it falls where the floor ends, and beyond this it has sunk past the far floor's
    /// edge before it reaches it.
    /// </summary>
    public static readonly Vector3 Start = GameScene.RunPlayerStart;
    public const float LongestGap = 8f;

    /// <summary>A jump pad carries the creature over a longer gap: this far after the pad.</summary>
    public const float JumpReach = 40f;

    /// <summary>The walk along the course gives up after this many units.</summary>
    public const float LongestCourse = 4000f;

    private readonly Engine engine;
    private readonly List<string> problems = new();

    /// <summary>A checker that builds the levels on <paramref name="engine"/> (which must have the game installed).</summary>
    public LevelChecker(Engine engine) => this.engine = engine;

    /// <summary>Every problem found so far, in order.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Records a problem with a file and line.</summary>
    public void Report(string file, int line, string problem) => problems.Add(file + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + problem);

    /// <summary>
    /// Checks the shipped levels: every level path of the run-mode and base-mode tables must name a document among
    /// the engine's resources, and each document named is checked once.
    /// </summary>
    public void CheckShipped()
    {
        var paths = new List<string>();
        var rows = Table.AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs;
        var rowsOfPath = new Dictionary<string, List<Table.AlienRunLevelCfg>>();
        for (var i = 0; i < rows.Count; i++)
        {
            CheckPath(Table.AlienRunLevelCfg.Schema.FileName, rows[i].id, rows[i].level, paths);
            if (!string.IsNullOrEmpty(rows[i].level))
            {
                if (!rowsOfPath.TryGetValue(rows[i].level!, out var list))
                {
                    rowsOfPath[rows[i].level!] = list = new List<Table.AlienRunLevelCfg>();
                }
                list.Add(rows[i]);
            }
        }
        var baseRows = Table.AllLevelCfg.Instance.LevelCfgs;
        for (var i = 0; i < baseRows.Count; i++)
        {
            CheckPath(Table.LevelCfg.Schema.FileName, baseRows[i].id, baseRows[i].level, paths);
        }
        foreach (var path in paths)
        {
            if (engine.Resources.Files is { } files && files.TryRead(path, out var bytes, out var extension))
            {
                Check(bytes, PackageResourceFiles.Folder + path + extension, rowsOfPath.GetValueOrDefault(path));
            }
        }
    }

    private void CheckPath(string table, int id, string? path, List<string> paths)
    {
        if (string.IsNullOrEmpty(path))
        {
            Report(table, id, "the row names no level");
            return;
        }
        if (paths.Contains(path))
        {
            return;
        }
        if (engine.Resources.Files is not { } files || !files.TryRead(path, out _, out var extension) || extension != LevelTemplates.Extension)
        {
            Report(table, id, "the level \"" + path + "\" has no document (resources/" + path + LevelTemplates.Extension + ")");
            return;
        }
        paths.Add(path);
    }

    /// <summary>Checks every level document (".level") in a folder and the folders below it.</summary>
    public void CheckFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Report(folder, 0, "there is no such folder");
            return;
        }
        var files = Directory.GetFiles(folder, "*" + LevelTemplates.Extension, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0)
        {
            Report(folder, 0, "the folder holds no level documents (*" + LevelTemplates.Extension + ")");
        }
        foreach (var path in files)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(path, 0, "cannot be read: " + e.Message);
                continue;
            }
            Check(bytes, Path.GetRelativePath(Directory.GetCurrentDirectory(), path));
        }
    }

    /// <summary>Checks one document given as its bytes; <paramref name="file"/> names it in the messages.</summary>
    public void Check(byte[] bytes, string file) => Check(bytes, file, null);

    /// <summary>
    /// Checks one document as the level rows in <paramref name="rows"/> play it: besides what every document is checked
    /// for, each monster's rate row must exist and hold an entry for the monster's level, and a reward monster must
    /// stand on the reward track the row builds.
    /// </summary>
    public void Check(byte[] bytes, string file, IReadOnlyList<Table.AlienRunLevelCfg>? rows)
    {
        LevelDocument document;
        try
        {
            document = LevelDocument.Parse(bytes, file);
        }
        catch (LevelDocumentException e)
        {
            Report(file, e.Line, e.Field.Length > 0 ? e.Field + ": " + Problem(e) : Problem(e));
            return;
        }
        var registry = PieceRegistry.Current;
        var unknown = 0;
        Walk(document.Root, entry =>
        {
            if (!registry.Contains(entry.Piece))
            {
                Report(file, entry.PieceLine > 0 ? entry.PieceLine : entry.Line, "unknown piece \"" + entry.Piece + "\"");
                unknown++;
            }
        });
        if (unknown > 0)
        {
            return;
        }
        GameObject template;
        try
        {
            template = LevelTemplates.Build(document, registry);
        }
        catch (LevelDocumentException e)
        {
            Report(file, e.Line, e.Field.Length > 0 ? e.Field + ": " + Problem(e) : Problem(e));
            return;
        }
        var holder = new GameObject("CheckedLevel");
        var level = EngineObject.Instantiate(template, holder.transform);
        try
        {
            // One frame puts the level's colliders into the physics world.
            engine.Tick(1f / 60f);
            var pieces = new List<(GameObject Object, PieceEntry Entry)>();
            Pair(level, document.Root, pieces);
            CheckFinishes(file, document, pieces);
            CheckGates(file, pieces);
            CheckMonsters(file, pieces, rows);
        }
        finally
        {
            EngineObject.Destroy(holder);
            engine.Tick(1f / 60f);
        }
    }

    private static string Problem(LevelDocumentException e)
    {
        // The exception's message already leads with file and line; the checker states them itself.
        var prefix = e.File + ":" + e.Line.ToString(CultureInfo.InvariantCulture) + ": ";
        var message = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
        var field = e.Field + ": ";
        return message.StartsWith(field, StringComparison.Ordinal) ? message[field.Length..] : message;
    }

    private static void Walk(PieceEntry entry, Action<PieceEntry> visit)
    {
        visit(entry);
        foreach (var child in entry.Children)
        {
            Walk(child, visit);
        }
    }

    // A piece's document children are the last children of its object (the kind builds its own parts first).
    private static void Pair(GameObject go, PieceEntry entry, List<(GameObject, PieceEntry)> pieces)
    {
        pieces.Add((go, entry));
        var children = go.transform.Children;
        var first = children.Count - entry.Children.Count;
        for (var i = 0; i < entry.Children.Count && first + i >= 0; i++)
        {
            Pair(children[first + i].gameObject, entry.Children[i], pieces);
        }
    }

    private void CheckFinishes(string file, LevelDocument document, List<(GameObject Object, PieceEntry Entry)> pieces)
    {
        GameObject? stage1 = null;
        // A boss level ends in the battle with its boss, and a second stage that runs onto a reward track ends at the
        // track's own finish line: neither has a "Goal".
        var ownEnd = false;
        foreach (var (go, _) in pieces)
        {
            ownEnd |= go.GetComponent<Boss>() is not null || go.GetComponent<RewardEnd>() is not null || go.GetComponent<GenObjectInEnd>() is not null;
        }
        foreach (var name in RequiredFinishes)
        {
            if (ownEnd && name == "Goal")
            {
                continue;
            }
            GameObject? found = null;
            foreach (var (go, _) in pieces)
            {
                if (go.Name == name)
                {
                    found = go;
                    break;
                }
            }
            if (found is null)
            {
                Report(file, document.Root.Line, "there is no object named \"" + name + "\"");
                continue;
            }
            if (!found.CompareTag("Finish") || found.GetComponent<Collider>() is not { isTrigger: true })
            {
                Report(file, LineOf(pieces, found), "\"" + name + "\" must be a trigger tagged \"Finish\" (a \"FinishLine\" piece)");
                continue;
            }
            if (name == RequiredFinishes[0])
            {
                stage1 = found;
            }
        }
        if (stage1 is not null)
        {
            CheckReach(file, stage1.GetComponent<Collider>()!, LineOf(pieces, stage1));
        }
    }

    private static int LineOf(List<(GameObject Object, PieceEntry Entry)> pieces, GameObject go)
    {
        foreach (var (o, e) in pieces)
        {
            if (o == go)
            {
                return e.Line;
            }
        }
        return 1;
    }

    // Walks the course from the start as the creature runs it: straight on, swinging at turn markers, until it
    // comes through the finish; a long stretch without ground (not after a jump pad) or a finish beside the way
    // is a course the creature cannot finish.
    private void CheckReach(string file, Collider finish, int line)
    {
        var ground = (1 << GameLayers.Ground) | (1 << GameLayers.Obstacle);
        var p = Start;
        var dir = Vector3.UnitZ;
        var gap = 0f;
        var sinceJump = float.PositiveInfinity;
        var usedMarkers = new HashSet<Collider>();
        var hits = new Collider[16];
        for (var walked = 0f; walked < LongestCourse; walked += 0.5f)
        {
            p += dir * 0.5f;
            sinceJump += 0.5f;
            if (Physics.Raycast(new Vector3(p.X, p.Y + 30f, p.Z), -Vector3.UnitY, out var below, 80f, ground))
            {
                gap = 0f;
                p.Y = below.point.Y + 1f;
            }
            else if (Physics.Raycast(p, Vector3.Cross(Vector3.UnitY, dir), 8f, ground) || Physics.Raycast(p, -Vector3.Cross(Vector3.UnitY, dir), 8f, ground))
            {
                // Where the floor ends beside a wall, the creature runs along the wall.
                gap = 0f;
            }
            else
            {
                gap += 0.5f;
                if (gap > (sinceJump <= JumpReach ? JumpReach : LongestGap))
                {
                    Report(file, line, "the stage-1 finish cannot be reached: there is no ground for more than "
                        + (sinceJump <= JumpReach ? JumpReach : LongestGap).ToString(CultureInfo.InvariantCulture)
                        + " units from " + Where(p - dir * gap));
                    return;
                }
            }
            var n = Physics.OverlapSphereNonAlloc(p, 0.6f, hits);
            for (var i = 0; i < n; i++)
            {
                var c = hits[i];
                if (c == finish)
                {
                    return;
                }
                if (c.CompareTag("JumpTrigger"))
                {
                    sinceJump = 0f;
                }
                else if (c.CompareTag("Point") && usedMarkers.Add(c))
                {
                    var f = c.transform.Forward;
                    f.Y = 0f;
                    if (f.LengthSquared() > 1e-6f && CreatureAngle(f, dir) >= 10f)
                    {
                        // The creature swings about the marker onto the new heading.
                        f = Vector3.Normalize(f);
                        var a = MathF.Atan2(f.X, f.Z) - MathF.Atan2(dir.X, dir.Z);
                        var pivot = c.transform.Position;
                        var o = p - pivot;
                        var (sin, cos) = MathF.SinCos(a);
                        p = new Vector3(pivot.X + o.X * cos + o.Z * sin, p.Y, pivot.Z - o.X * sin + o.Z * cos);
                        dir = f;
                        break;
                    }
                }
            }
        }
        Report(file, line, "the stage-1 finish cannot be reached: the run from the start never comes through it");
    }

    private static float CreatureAngle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    private static string Where(Vector3 p) =>
        "(" + p.X.ToString("0.#", CultureInfo.InvariantCulture) + ", " + p.Z.ToString("0.#", CultureInfo.InvariantCulture) + ")";

    private void CheckGates(string file, List<(GameObject Object, PieceEntry Entry)> pieces)
    {
        var gates = new List<(PropDoor Door, float Width, int Line)>();
        foreach (var (go, entry) in pieces)
        {
            var door = go.GetComponent<PropDoor>();
            if (door is null)
            {
                continue;
            }
            var width = go.GetComponent<GateFrame>()?.width ?? 1f;
            gates.Add((door, width, entry.Line));
            if (door.m_type == PropDoor.PropType.FixedScore)
            {
                continue;
            }
            var text = go.GetComponentInChildren<WorldLabel>()?.text ?? "";
            if (!PropDoor.TryReadOperation(text, out var op, out var n))
            {
                Report(file, entry.Line, "the gate \"" + go.Name + "\" has the label \"" + text + "\", which is no operation (+N, -N, XN, ÷N)");
            }
            else if (op == '÷' && n <= 0)
            {
                Report(file, entry.Line, "the gate \"" + go.Name + "\" divides by " + n.ToString(CultureInfo.InvariantCulture));
            }
        }
        for (var i = 0; i < gates.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                var a = gates[i];
                var b = gates[j];
                var d = a.Door.transform.Position - b.Door.transform.Position;
                var right = b.Door.transform.Right;
                var forward = b.Door.transform.Forward;
                var across = MathF.Abs(Vector3.Dot(d, right));
                var along = MathF.Abs(Vector3.Dot(d, forward));
                if (along < 1f && across < (a.Width + b.Width) / 2f - 0.01f)
                {
                    Report(file, a.Line, "the gate \"" + a.Door.gameObject.Name + "\" overlaps the gate \"" + b.Door.gameObject.Name + "\"");
                }
            }
        }
    }

    // A fighter struck down by a reward monster wins the run, so one belongs only on the reward track, past the
    // rows of cubes; its figures come from the row's reward rates (RRateID), the other monsters' from MRateID.
    private void CheckMonsters(string file, List<(GameObject Object, PieceEntry Entry)> pieces, IReadOnlyList<Table.AlienRunLevelCfg>? rows)
    {
        RewardEnd? track = null;
        foreach (var (go, _) in pieces)
        {
            track ??= go.GetComponent<RewardEnd>();
        }
        foreach (var (go, entry) in pieces)
        {
            if (go.GetComponent<Monster>() is not { isBoss: false } monster)
            {
                continue;
            }
            if (monster.isRewardMonster)
            {
                CheckRewardMonster(file, entry.Line, monster, track, rows);
            }
            if (rows is null)
            {
                continue;
            }
            foreach (var row in rows)
            {
                var rateId = monster.isRewardMonster ? row.RRateID : row.MRateID;
                var rates = Table.AllLevelMonsterCfg.Instance.GetLevelMonsterCfgById(rateId);
                var rateColumn = monster.isRewardMonster ? "RRateID" : "MRateID";
                if (rates is null)
                {
                    Report(file, entry.Line, "the monster \"" + go.Name + "\" takes its figures from LevelMonsterCfg row " + rateId.ToString(CultureInfo.InvariantCulture)
                        + " (" + rateColumn + " of level row " + row.id.ToString(CultureInfo.InvariantCulture) + "), which does not exist");
                    continue;
                }
                var entries = Entries(rates);
                if (monster.level < 1 || monster.level > entries)
                {
                    Report(file, entry.Line, "the monster \"" + go.Name + "\" has level " + monster.level.ToString(CultureInfo.InvariantCulture) + ", but LevelMonsterCfg row "
                        + rateId.ToString(CultureInfo.InvariantCulture) + " (" + rateColumn + " of level row " + row.id.ToString(CultureInfo.InvariantCulture) + ") has entries for levels 1 to "
                        + entries.ToString(CultureInfo.InvariantCulture));
                }
            }
        }
    }

    private void CheckRewardMonster(string file, int line, Monster monster, RewardEnd? track, IReadOnlyList<Table.AlienRunLevelCfg>? rows)
    {
        var name = "the reward monster \"" + monster.gameObject.Name + "\"";
        if (track is null)
        {
            Report(file, line, name + " stands on a level without a reward track; a fighter it strikes down would win the run");
            return;
        }
        var offset = monster.transform.Position - track.transform.Position;
        var along = Vector3.Dot(offset, track.transform.Forward);
        var aside = MathF.Abs(Vector3.Dot(offset, track.transform.Right));
        if (along < 0f || aside > Stage2Pieces.TrackWidth / 2f)
        {
            Report(file, line, name + " stands off the reward track, at " + Where(monster.transform.Position) + "; a fighter it strikes down there would win the run");
            return;
        }
        if (rows is null)
        {
            return;
        }
        foreach (var row in rows)
        {
            var rowCount = Math.Max(1, row.sumRewardNum);
            var end = track.FinishOf(rowCount);
            if (along > end)
            {
                Report(file, line, name + " stands " + along.ToString("0.#", CultureInfo.InvariantCulture) + " units along the reward track, past its finish line ("
                    + end.ToString("0.#", CultureInfo.InvariantCulture) + " with the " + rowCount.ToString(CultureInfo.InvariantCulture) + " rows of level row "
                    + row.id.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
    }

    // The highest monster level every rate list of a row has an entry for.
    private static int Entries(Table.LevelMonsterCfg rates)
    {
        var entries = int.MaxValue;
        foreach (var list in new[] { rates.hpRate, rates.damageRate, rates.attackSpeedRate, rates.rangeRate, rates.goldDropRate })
        {
            entries = Math.Min(entries, list?.Count ?? 0);
        }
        return entries;
    }
}
