using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Materials as designers write them: JSON files with the extension ".json" among the resources (the resource
/// "Materials/Desert/Floor" is assets/resources/Materials/Desert/Floor.json). The material is named after its file, so
/// that the material swaps of an environment find it by name.
/// <code>
/// {
///   "color": "E8C88A",                    // "_Color", RRGGBB or RRGGBBAA (default white)
///   "shader": "Standard",                 // "Standard" (lit) or "Unlit" (default "Standard")
///   "renderQueue": -1,                    // draw order bucket, -1 for the shader's own (default -1)
///   "colors": { "_TopColor": "6FA0E8" },  // further colour properties
///   "floats": { "_Mode": 0 }              // float properties
/// }
/// </code>
/// Comments and trailing commas are allowed; a problem gives one <see cref="LevelDocumentException"/> naming the file,
/// the line and the field, and the material loads as nothing.
/// </summary>
public static class MaterialDocuments
{
    public const string Extension = ".json";

    private static readonly string[] Members = { "color", "shader", "renderQueue", "colors", "floats" };

    /// <summary>Makes ".json" resources load as materials on this engine.</summary>
    public static void Install(Engine engine) => engine.Resources.RegisterLoader<Material>(LoadResource);

    private static Material? LoadResource(string path, byte[] bytes, string extension)
    {
        if (extension != Extension)
        {
            return null;
        }
        try
        {
            return Parse(bytes, PackageResourceFiles.Folder + path + extension, Path.GetFileName(path));
        }
        catch (LevelDocumentException e)
        {
            Log.Error("material: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a material; any problem throws <see cref="LevelDocumentException"/>.</summary>
    public static Material Parse(byte[] utf8, string file, string name)
    {
        var json = LevelJson.Parse(utf8, file);
        if (json.Kind != DocKind.Object)
        {
            throw new LevelDocumentException(file, json.Line, "", "a material must be an object, not " + json.Describe());
        }
        var material = new Material(name);
        foreach (var m in json.Members)
        {
            switch (m.Name)
            {
                case "color":
                    material.color = ColorOf(m.Value, file, "color");
                    break;
                case "shader":
                    if (m.Value.Kind != DocKind.String || (m.Value.Text != "Standard" && m.Value.Text != "Unlit"))
                    {
                        throw new LevelDocumentException(file, m.Value.Line, "shader", "expected \"Standard\" or \"Unlit\", not " + m.Value.Describe());
                    }
                    material.Shader = m.Value.Text;
                    break;
                case "renderQueue":
                    if (!m.Value.IsWholeNumber || m.Value.Number < -1 || m.Value.Number > 5000)
                    {
                        throw new LevelDocumentException(file, m.Value.Line, "renderQueue", "expected a whole number from -1 to 5000, not " + m.Value.Describe());
                    }
                    material.RenderQueue = (int)m.Value.Number;
                    break;
                case "colors":
                    foreach (var c in Properties(m, file))
                    {
                        material.SetColor(c.Name, ColorOf(c.Value, file, "colors." + c.Name));
                    }
                    break;
                case "floats":
                    foreach (var v in Properties(m, file))
                    {
                        if (v.Value.Kind != DocKind.Number)
                        {
                            throw new LevelDocumentException(file, v.Value.Line, "floats." + v.Name, "expected a number, not " + v.Value.Describe());
                        }
                        material.SetFloat(v.Name, (float)v.Value.Number);
                    }
                    break;
                default:
                    throw new LevelDocumentException(file, m.Line, m.Name, "unknown member (known: " + string.Join(", ", Members) + ")");
            }
        }
        return material;
    }

    private static List<DocMember> Properties(DocMember member, string file)
    {
        if (member.Value.Kind != DocKind.Object)
        {
            throw new LevelDocumentException(file, member.Value.Line, member.Name, "expected an object of property names, not " + member.Value.Describe());
        }
        return member.Value.Members;
    }

    private static Color ColorOf(DocValue value, string file, string field)
    {
        if (value.Kind == DocKind.String && Color.TryParseHex(value.Text, out var color))
        {
            return color;
        }
        throw new LevelDocumentException(file, value.Line, field, "expected a colour RRGGBB or RRGGBBAA, not " + value.Describe());
    }
}
