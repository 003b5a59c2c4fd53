using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>Fills a new, empty piece object with what its kind is made of (meshes, colliders, components, tag, layer).</summary>
public delegate void PieceBuilder(GameObject piece);

/// <summary>
/// The kinds of piece a level document may place, by name. Each engine has one registry, made on first use with the
/// built-in course pieces and level roots (<see cref="CoursePieces"/>); course objects add their own kinds with
/// <see cref="Register"/> before levels are loaded.
/// </summary>
public sealed class PieceRegistry
{
    private readonly Dictionary<string, PieceBuilder> builders = new(StringComparer.Ordinal);

    /// <summary>A registry with no kinds at all.</summary>
    public PieceRegistry()
    {
    }

    /// <summary>The running engine's registry, with the built-in kinds.</summary>
    public static PieceRegistry Current
    {
        get
        {
            var engine = Engine.Require();
            var registry = engine.GetService<PieceRegistry>();
            if (registry is null)
            {
                registry = new PieceRegistry();
                CoursePieces.RegisterBuiltIns(registry);
                engine.SetService(registry);
            }
            return registry;
        }
    }

    /// <summary>Registers a kind by name, replacing an earlier kind of that name.</summary>
    public void Register(string name, PieceBuilder build)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("a piece kind needs a name", nameof(name));
        }
        builders[name] = build;
    }

    public bool Contains(string name) => builders.ContainsKey(name);

    public bool TryGet(string name, out PieceBuilder build) => builders.TryGetValue(name, out build!);

    /// <summary>The registered names in alphabetical order (for messages).</summary>
    public List<string> Names()
    {
        var names = new List<string>(builders.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
