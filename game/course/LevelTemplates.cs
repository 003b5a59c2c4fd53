using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Turns level documents (<see cref="LevelDocument"/>) into level templates: object trees outside any scene that the
/// level builder copies. Installed on an engine, it makes every ".level" resource loadable as an object; a document
/// that cannot be used logs its one error and loads as nothing.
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
            return Build(LevelDocument.Parse(bytes, PackageResourceFiles.Folder + path + extension), PieceRegistry.Current);
        }
        catch (LevelDocumentException e)
        {
            Log.Error("level document: " + e.Message);
            return null;
        }
    }

    /// <summary>Builds the template of a document; any problem throws <see cref="LevelDocumentException"/>.</summary>
    public static GameObject Build(LevelDocument document, PieceRegistry registry) => new TemplateBuilder(document, registry).Build();

    private sealed class TemplateBuilder(LevelDocument document, PieceRegistry registry)
    {
        private readonly List<(GameObject Object, PieceSpec Spec)> built = new();
        private readonly Dictionary<(Material, string), Material> tinted = new();
        private GameObject root = null!;

        public GameObject Build()
        {
            root = GameObject.NewTemplate(document.Root.Name);
            Fill(root, document.Root);
            // Field values go in once every piece exists, so that references may point anywhere in the level.
            var values = new LevelFieldValues(document.File, root);
            foreach (var (go, spec) in built)
            {
                ApplyFields(go, spec, values);
            }
            foreach (var (go, spec) in built)
            {
                if (!spec.Active)
                {
                    go.SetActive(false);
                }
            }
            return root;
        }

        private void Fill(GameObject go, PieceSpec spec)
        {
            if (!registry.TryGet(spec.Piece, out var build))
            {
                throw new LevelDocumentException(document.File, spec.PieceLine > 0 ? spec.PieceLine : spec.Line, Join(spec.Path, spec.Path.Length == 0 ? "root" : "piece"),
                    "unknown piece \"" + spec.Piece + "\" (known: " + string.Join(", ", registry.Names()) + ")");
            }
            try
            {
                build(go);
            }
            catch (Exception e) when (e is not LevelDocumentException)
            {
                throw new LevelDocumentException(document.File, spec.Line, spec.Path, "the piece \"" + spec.Piece + "\" could not be built: " + e.Message);
            }
            go.transform.LocalPosition = spec.Position;
            go.transform.LocalRotation = VectorMath.Euler(spec.Rotation);
            go.transform.LocalScale = spec.Scale;
            if (spec.Tag is not null)
            {
                go.Tag = spec.Tag;
            }
            if (spec.Layer is { } layer)
            {
                SetLayer(go, layer);
            }
            ApplyLook(go, spec);
            built.Add((go, spec));
            foreach (var child in spec.Children)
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

        private void ApplyLook(GameObject go, PieceSpec spec)
        {
            if (spec.Material is null && spec.Color is null)
            {
                return;
            }
            Material? replacement = null;
            if (spec.Material is not null)
            {
                replacement = Resources.Load<Material>(spec.Material)
                    ?? throw new LevelDocumentException(document.File, spec.Line, Join(spec.Path, "material"), "there is no material resource \"" + spec.Material + "\"");
            }
            var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
            if (renderers.Length == 0)
            {
                throw new LevelDocumentException(document.File, spec.Line, Join(spec.Path, spec.Color is not null ? "color" : "material"),
                    "the piece \"" + spec.Piece + "\" has no mesh to colour");
            }
            foreach (var renderer in renderers)
            {
                var slots = (Material[])renderer.SharedMaterials.Clone();
                if (slots.Length == 0)
                {
                    slots = new[] { replacement ?? new Material(spec.Piece) };
                }
                for (var i = 0; i < slots.Length; i++)
                {
                    var source = replacement ?? slots[i];
                    slots[i] = spec.Color is null ? source : Tint(source, spec.Color);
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

        private void ApplyFields(GameObject go, PieceSpec spec, LevelFieldValues values)
        {
            foreach (var entry in spec.Fields)
            {
                var component = FindComponent(go, entry.Component)
                    ?? throw new LevelDocumentException(document.File, entry.Line, entry.Path,
                        "the piece \"" + spec.Piece + "\" has no component " + entry.Component + " (it has: " + ComponentNames(go) + ")");
                foreach (var field in entry.Fields)
                {
                    values.Set(component, field);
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
