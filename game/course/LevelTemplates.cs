using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Turns level documents (<see cref="LevelDocument"/>) into level templates: object trees outside any scene that the
/// level builder copies. Installed on an engine, it makes every ".level" resource loadable as an object; a document
/// that cannot be read at all logs its one error and loads as nothing, and one with mistakes in its pieces loads what
/// it can, logging each mistake once.
/// </summary>
public static class LevelTemplates
{
    /// <summary>The extension of level documents among the resources.</summary>
    public const string Extension = ".level";

    /// <summary>Makes ".level" resources load as level templates on this engine.</summary>
    public static void Install(Engine engine) => engine.Resources.RegisterLoader<GameObject>(LoadResource);

    private static GameObject? LoadResource(string path, byte[] bytes, string extension)
    {
        if (extension != Extension)
        {
            return null;
        }
        try
        {
            // A document with a mistake loads what it can: each problem is logged once and its piece, look or value is left out.
            return Build(LevelDocument.Parse(bytes, PackageResourceFiles.Folder + path + extension), PieceRegistry.Current,
                static problem => Log.Error("level document: " + problem.Message));
        }
        catch (LevelDocumentException e)
        {
            Log.Error("level document: " + e.Message);
            return null;
        }
    }

    /// <summary>Builds the template of a document; any problem throws <see cref="LevelDocumentException"/>.</summary>
    public static GameObject Build(LevelDocument document, PieceRegistry registry) => new TemplateBuilder(document, registry, null).Build();

    /// <summary>
    /// Builds what can be built of a document: a piece of an unknown kind (or whose kind fails) stays an empty
    /// object with its children, a look or a value that cannot be applied is left out, and each such problem goes
    /// to <paramref name="skip"/> once.
    /// </summary>
    public static GameObject Build(LevelDocument document, PieceRegistry registry, Action<LevelDocumentException> skip) =>
        new TemplateBuilder(document, registry, skip).Build();

    private sealed class TemplateBuilder(LevelDocument document, PieceRegistry registry, Action<LevelDocumentException>? skip)
    {
        // Without a skip handler every problem stops the build; with one, the problem is handed over and the build goes on.
        private bool Skip(LevelDocumentException e)
        {
            if (skip is null)
            {
                return false;
            }
            skip(e);
            return true;
        }

        private readonly List<(GameObject Object, PieceEntry Piece)> built = new();
        private readonly Dictionary<(Material, string), Material> tinted = new();
        private GameObject root = null!;

        public GameObject Build()
        {
            root = GameObject.NewTemplate(document.Root.Name);
            Fill(root, document.Root);
            // Field values go in once every piece exists, so that references may point anywhere in the level.
            var values = new LevelFieldValues(document.File, root);
            foreach (var (go, piece) in built)
            {
                ApplyFields(go, piece, values);
            }
            foreach (var (go, piece) in built)
            {
                if (!piece.Active)
                {
                    go.SetActive(false);
                }
            }
            return root;
        }

        private void Fill(GameObject go, PieceEntry piece)
        {
            if (!registry.TryGet(piece.Piece, out var build))
            {
                var unknown = new LevelDocumentException(document.File, piece.PieceLine > 0 ? piece.PieceLine : piece.Line, Join(piece.Path, piece.Path.Length == 0 ? "root" : "piece"),
                    "unknown piece \"" + piece.Piece + "\" (known: " + string.Join(", ", registry.Names()) + ")");
                if (!Skip(unknown))
                {
                    throw unknown;
                }
                build = static _ => { };
            }
            try
            {
                build(go);
            }
            catch (Exception e) when (e is not LevelDocumentException)
            {
                var failed = new LevelDocumentException(document.File, piece.Line, piece.Path, "the piece \"" + piece.Piece + "\" could not be built: " + e.Message);
                if (!Skip(failed))
                {
                    throw failed;
                }
            }
            go.transform.LocalPosition = piece.Position;
            go.transform.LocalRotation = VectorMath.Euler(piece.Rotation);
            go.transform.LocalScale = piece.Scale;
            if (piece.Tag is not null)
            {
                go.Tag = piece.Tag;
            }
            if (piece.Layer is { } layer)
            {
                SetLayer(go, layer);
            }
            try
            {
                ApplyLook(go, piece);
            }
            catch (LevelDocumentException e) when (Skip(e))
            {
            }
            built.Add((go, piece));
            foreach (var child in piece.Children)
            {
                var childObject = new GameObject(child.Name, go.transform);
                Fill(childObject, child);
            }
        }

        private static void SetLayer(GameObject go, int layer)
        {
            // Only what the kind built is still below the piece at this point; document children keep their own.
            go.Layer = layer;
            foreach (var child in go.transform.Children)
            {
                SetLayer(child.gameObject, layer);
            }
        }

        private void ApplyLook(GameObject go, PieceEntry piece)
        {
            if (piece.Material is null && piece.Color is null)
            {
                return;
            }
            Material? replacement = null;
            if (piece.Material is not null)
            {
                replacement = Resources.Load<Material>(piece.Material)
                    ?? throw new LevelDocumentException(document.File, piece.Line, Join(piece.Path, "material"), "there is no material resource \"" + piece.Material + "\"");
            }
            var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
            if (renderers.Length == 0)
            {
                throw new LevelDocumentException(document.File, piece.Line, Join(piece.Path, piece.Color is not null ? "color" : "material"),
                    "the piece \"" + piece.Piece + "\" has no mesh to colour");
            }
            foreach (var renderer in renderers)
            {
                var slots = (Material[])renderer.SharedMaterials.Clone();
                if (slots.Length == 0)
                {
                    slots = new[] { replacement ?? new Material(piece.Piece) };
                }
                for (var i = 0; i < slots.Length; i++)
                {
                    var source = replacement ?? slots[i];
                    slots[i] = piece.Color is null ? source : Tint(source, piece.Color);
                }
                renderer.SharedMaterials = slots;
            }
        }

        private Material Tint(Material source, string hex)
        {
            // Pieces of one colour share one material, named as the kind's so that material swaps still find it.
            if (!tinted.TryGetValue((source, hex), out var material))
            {
                Color.TryParseHex(hex, out var color);
                material = new Material(source) { color = color };
                tinted[(source, hex)] = material;
            }
            return material;
        }

        private void ApplyFields(GameObject go, PieceEntry piece, LevelFieldValues values)
        {
            foreach (var entry in piece.Fields)
            {
                var component = FindComponent(go, entry.Component);
                if (component is null)
                {
                    var missing = new LevelDocumentException(document.File, entry.Line, entry.Path,
                        "the piece \"" + piece.Piece + "\" has no component " + entry.Component + " (it has: " + ComponentNames(go) + ")");
                    if (!Skip(missing))
                    {
                        throw missing;
                    }
                    continue;
                }
                foreach (var field in entry.Fields)
                {
                    try
                    {
                        values.Set(component, field);
                    }
                    catch (LevelDocumentException e) when (Skip(e))
                    {
                    }
                }
            }
        }

        private static Component? FindComponent(GameObject go, string typeName)
        {
            foreach (var c in go.Components)
            {
                if (c.GetType().Name == typeName)
                {
                    return c;
                }
            }
            return null;
        }

        private static string ComponentNames(GameObject go)
        {
            var names = new List<string>();
            foreach (var c in go.Components)
            {
                names.Add(c.GetType().Name);
            }
            return string.Join(", ", names);
        }

        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
    }
}
