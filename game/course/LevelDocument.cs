using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A level as a designer writes it: a JSON file with the extension ".level" among the resources, at the path the
/// level tables name (the table's "Levels/Level3" is the file assets/resources/Levels/Level3.level). Loading the
/// resource as an object gives the level's template, which the level builder copies (see <see cref="LevelTemplates"/>).
/// <code>
/// {
///   "root": "AlienRunLevel",          // piece at the root of the level (optional, this is the default)
///   "name": "Level3",                 // name of the root object (optional, default: the file name)
///   "fields": { "AlienRunLevel": { "levelGoldMultiple": 2 } },   // authored fields of the root's components
///   "pieces": [                       // the level's pieces, children of the root, in order
///     {
///       "piece": "Ground",            // kind of piece, as registered in the piece registry (required)
///       "name": "Ground1",            // object name (default: the kind)
///       "position": [0, -0.5, 20],    // local position (default 0, 0, 0)
///       "rotation": [0, 90, 0],       // local rotation, Euler degrees applied Z, X, Y (default none)
///       "scale": [8, 1, 40],          // local scale (default 1, 1, 1)
///       "tag": "Point",               // object tag (default: the kind's own, else "Untagged")
///       "layer": "Ground",            // layer by name or number 0-31 (default: the kind's own, else 0)
///       "active": true,               // own active flag (default true)
///       "color": "6FBF5A",            // colour of the piece's meshes, RRGGBB or RRGGBBAA (default: the kind's)
///       "material": "Materials/Snow", // material resource for the piece's meshes instead of the kind's
///       "fields": { "JumpTrigger": { "jumpHeight": 7 } },         // authored fields, by component type name
///       "children": [ ... ]           // pieces placed under this one, same form
///     }
///   ]
/// }
/// </code>
/// Field values: numbers, true/false, text, enumeration values by name, vectors as arrays of numbers, colours as
/// hex text or arrays of 3 or 4 numbers, lists as arrays, null for nothing; an engine object is either
/// <c>{"ref": "Stage2/Goal"}</c>, the object at that path of names below the level root (for a component field, the
/// component of that type on it), or <c>{"resource": "Materials/Snow"}</c>, a resource of the field's type.
/// Comments and trailing commas are allowed. Unknown members, kinds, components and fields are errors: every
/// problem stops the load with one <see cref="LevelDocumentException"/> naming the file, the line and the field.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>The root kind used when a document names none.</summary>
    public const string DefaultRoot = "AlienRunLevel";

    private static readonly string[] RootMembers = { "root", "name", "fields", "pieces" };
    private static readonly string[] PieceMembers = { "piece", "name", "position", "rotation", "scale", "tag", "layer", "active", "color", "material", "fields", "children" };

    private LevelDocument(string file, PieceEntry root)
    {
        File = file;
        Root = root;
    }

    /// <summary>The file name used in messages.</summary>
    public string File { get; }

    /// <summary>The level root: its kind, name and fields, with the level's pieces as its children.</summary>
    public PieceEntry Root { get; }

    /// <summary>Reads a document; any problem throws <see cref="LevelDocumentException"/>.</summary>
    public static LevelDocument Parse(byte[] utf8, string file)
    {
        var json = LevelJson.Parse(utf8, file);
        var reader = new DocumentReader(file);
        return new LevelDocument(file, reader.Root(json, DefaultName(file)));
    }

    /// <summary>Reads a document from text (tests and tools).</summary>
    public static LevelDocument Parse(string text, string file) => Parse(System.Text.Encoding.UTF8.GetBytes(text), file);

    private static string DefaultName(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Length > 0 ? name : "Level";
    }

    /// <summary>Turns JSON values into piece descriptions, checking every member.</summary>
    private sealed class DocumentReader(string file)
    {
        public PieceEntry Root(DocValue json, string defaultName)
        {
            RequireKind(json, DocKind.Object, "", "the document must be an object");
            CheckMembers(json, RootMembers, "");
            var root = new PieceEntry
            {
                Piece = OptionalText(json, "root", "") ?? DefaultRoot,
                Name = OptionalText(json, "name", "") ?? defaultName,
                Line = json.Line,
                Path = "",
            };
            ReadFields(json, root, "");
            var pieces = json.Find("pieces");
            if (pieces is not null)
            {
                ReadChildren(pieces.Value, root, "pieces");
            }
            return root;
        }

        private PieceEntry Piece(DocValue json, string path)
        {
            RequireKind(json, DocKind.Object, path, "a piece must be an object");
            CheckMembers(json, PieceMembers, path);
            var kind = json.Find("piece") ?? throw new LevelDocumentException(file, json.Line, path, "the piece has no \"piece\" (its kind)");
            var kindText = Text(kind.Value, Join(path, "piece"));
            if (kindText.Length == 0)
            {
                throw new LevelDocumentException(file, kind.Value.Line, Join(path, "piece"), "the kind is empty");
            }
            var piece = new PieceEntry
            {
                Piece = kindText,
                Name = OptionalText(json, "name", path) ?? kindText,
                Line = json.Line,
                PieceLine = kind.Value.Line,
                Path = path,
                Tag = OptionalText(json, "tag", path),
                Color = OptionalColor(json, path),
                Material = OptionalText(json, "material", path),
            };
            if (json.Find("position") is { } position)
            {
                piece.Position = Vector(position.Value, Join(path, "position"));
            }
            if (json.Find("rotation") is { } rotation)
            {
                piece.Rotation = Vector(rotation.Value, Join(path, "rotation"));
            }
            if (json.Find("scale") is { } scale)
            {
                piece.Scale = Vector(scale.Value, Join(path, "scale"));
            }
            if (json.Find("layer") is { } layer)
            {
                piece.Layer = Layer(layer.Value, Join(path, "layer"));
            }
            if (json.Find("active") is { } active)
            {
                RequireKind(active.Value, DocKind.Bool, Join(path, "active"), "expected true or false");
                piece.Active = active.Value.Bool;
            }
            ReadFields(json, piece, path);
            if (json.Find("children") is { } children)
            {
                ReadChildren(children.Value, piece, Join(path, "children"));
            }
            return piece;
        }

        private void ReadChildren(DocValue list, PieceEntry parent, string path)
        {
            RequireKind(list, DocKind.Array, path, "expected an array of pieces");
            for (var i = 0; i < list.Items.Count; i++)
            {
                parent.Children.Add(Piece(list.Items[i], path + "[" + i + "]"));
            }
        }

        private void ReadFields(DocValue json, PieceEntry piece, string path)
        {
            var fields = json.Find("fields");
            if (fields is null)
            {
                return;
            }
            var fieldsPath = Join(path, "fields");
            RequireKind(fields.Value, DocKind.Object, fieldsPath, "expected an object of component names");
            foreach (var component in fields.Value.Members)
            {
                var componentPath = fieldsPath + "." + component.Name;
                RequireKind(component.Value, DocKind.Object, componentPath, "expected an object of field values");
                var entry = new ComponentFields(component.Name, component.Line, componentPath);
                foreach (var field in component.Value.Members)
                {
                    entry.Fields.Add(new FieldValue(field.Name, field.Line, componentPath + "." + field.Name, field.Value));
                }
                piece.Fields.Add(entry);
            }
        }

        private void CheckMembers(DocValue json, string[] allowed, string path)
        {
            foreach (var m in json.Members)
            {
                if (Array.IndexOf(allowed, m.Name) < 0)
                {
                    throw new LevelDocumentException(file, m.Line, Join(path, m.Name), "unknown member (known: " + string.Join(", ", allowed) + ")");
                }
            }
        }

        private string? OptionalText(DocValue json, string name, string path)
        {
            var m = json.Find(name);
            return m is null ? null : Text(m.Value, Join(path, name));
        }

        private string? OptionalColor(DocValue json, string path)
        {
            var m = json.Find("color");
            if (m is null)
            {
                return null;
            }
            var text = Text(m.Value, Join(path, "color"));
            if (!Squirm.Platform.Color.TryParseHex(text, out _))
            {
                throw new LevelDocumentException(file, m.Value.Line, Join(path, "color"), "expected a colour RRGGBB or RRGGBBAA, not \"" + text + "\"");
            }
            return text;
        }

        private string Text(DocValue value, string path)
        {
            RequireKind(value, DocKind.String, path, "expected text");
            return value.Text;
        }

        private Vector3 Vector(DocValue value, string path)
        {
            if (value.Kind != DocKind.Array || value.Items.Count != 3 || !AllNumbers(value))
            {
                throw new LevelDocumentException(file, value.Line, path, "expected an array of 3 numbers, not " + value.Describe());
            }
            return new Vector3((float)value.Items[0].Number, (float)value.Items[1].Number, (float)value.Items[2].Number);
        }

        private int Layer(DocValue value, string path)
        {
            if (value.Kind == DocKind.String)
            {
                var layer = LayerMask.NameToLayer(value.Text);
                if (layer < 0)
                {
                    throw new LevelDocumentException(file, value.Line, path, "there is no layer named \"" + value.Text + "\"");
                }
                return layer;
            }
            if (value.IsWholeNumber && value.Number >= 0 && value.Number <= 31)
            {
                return (int)value.Number;
            }
            throw new LevelDocumentException(file, value.Line, path, "expected a layer name or a number from 0 to 31, not " + value.Describe());
        }

        private void RequireKind(DocValue value, DocKind kind, string path, string problem)
        {
            if (value.Kind != kind)
            {
                throw new LevelDocumentException(file, value.Line, path, problem + ", not " + value.Describe());
            }
        }

        private static bool AllNumbers(DocValue array)
        {
            foreach (var item in array.Items)
            {
                if (item.Kind != DocKind.Number)
                {
                    return false;
                }
            }
            return true;
        }

        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
    }
}

/// <summary>One piece of a level document: what to build, where, and the values that differ from its kind's.</summary>
public sealed class PieceEntry
{
    /// <summary>The kind, as registered in the piece registry.</summary>
    public string Piece { get; init; } = "";

    public string Name { get; init; } = "";

    public Vector3 Position { get; set; }

    /// <summary>Euler degrees, applied Z, X, Y.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The tag, or nothing to keep the kind's.</summary>
    public string? Tag { get; init; }

    /// <summary>The layer, or nothing to keep the kind's.</summary>
    public int? Layer { get; set; }

    public bool Active { get; set; } = true;

    /// <summary>Hex colour of the piece's meshes, or nothing.</summary>
    public string? Color { get; init; }

    /// <summary>Material resource of the piece's meshes, or nothing.</summary>
    public string? Material { get; init; }

    /// <summary>Authored field values, by component.</summary>
    public List<ComponentFields> Fields { get; } = new();

    public List<PieceEntry> Children { get; } = new();

    /// <summary>Line of the piece's opening brace.</summary>
    public int Line { get; init; }

    /// <summary>Line of the piece's kind.</summary>
    public int PieceLine { get; init; }

    /// <summary>Where the piece sits in the document, such as "pieces[3]" (empty for the root).</summary>
    public string Path { get; init; } = "";
}

/// <summary>The authored values given for one component of a piece.</summary>
public sealed class ComponentFields(string component, int line, string path)
{
    /// <summary>The component's type name.</summary>
    public string Component { get; } = component;

    public int Line { get; } = line;

    public string Path { get; } = path;

    public List<FieldValue> Fields { get; } = new();
}

/// <summary>One authored value: the field's name and the value as written.</summary>
public sealed class FieldValue
{
    internal FieldValue(string field, int line, string path, DocValue value)
    {
        Field = field;
        Line = line;
        Path = path;
        Value = value;
    }

    public string Field { get; }

    public int Line { get; }

    public string Path { get; }

    internal DocValue Value { get; }
}
