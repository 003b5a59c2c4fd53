/*
 * Converts authored level values to the types of component members and writes them by reflection.
 * Set finds the member and hands its type to Convert, which picks a rule by type and calls itself
 * for nullables, array elements and list elements. A value that does not fit ends in a
 * LevelDocumentException built by Wrong or Error, which the template builder either passes to its
 * skip handler or lets stop the build. The only state is the file name for messages and the level
 * root that references are resolved against, so the object tree has to be complete before the
 * first Set.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Writes the authored values of a level document into component fields, converting each value to the field's
/// type (see <see cref="LevelDocument"/> for the notation). Public instance fields and public settable properties
/// can be written.
/// </summary>
internal sealed class LevelFieldValues(string file, GameObject levelRoot)
{
    /// <summary>
    /// A field is looked up before a property of the same name. The value is converted before the
    /// member is written, so a value that is refused leaves the component's earlier value in place.
    /// </summary>
    public void Set(Component component, FieldValue field)
    {
        var type = component.GetType();
        var info = type.GetField(field.Field, BindingFlags.Instance | BindingFlags.Public);
        // A readonly field does not count as a match: the search goes on to the properties and, if
        // none fits, ends in the error below.
        if (info is not null && !info.IsInitOnly)
        {
            info.SetValue(component, Convert(field.Value, info.FieldType, field.Path));
            return;
        }
        var property = type.GetProperty(field.Field, BindingFlags.Instance | BindingFlags.Public);
        // Indexers are left out because SetValue is called here without index arguments.
        if (property is not null && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
        {
            property.SetValue(component, Convert(field.Value, property.PropertyType, field.Path));
            return;
        }
        throw Error(field.Line, field.Path, type.Name + " has no field " + field.Field + " that a level can set");
    }

    /// <summary>
    /// The path only serves messages and grows with each nesting level. Null in the document
    /// becomes null for nullable value types, strings and engine objects.
    /// </summary>
    private object? Convert(DocValue v, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return v.Kind == DocKind.Null ? null : Convert(v, underlying, path);
        }
        if (type == typeof(bool))
        {
            return v.Kind == DocKind.Bool ? v.Bool : throw Wrong(v, path, "true or false");
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            if (!v.IsWholeNumber)
            {
                throw Wrong(v, path, "a whole number");
            }
            try
            {
                // Parsing the number's text as a decimal keeps large long values exact where a
                // double would round them, such as 9007199254740993. ChangeType then checks the
                // range: 300 for a byte field overflows and is reported as not fitting a Byte.
                return System.Convert.ChangeType(decimal.Parse(v.NumberText, System.Globalization.CultureInfo.InvariantCulture), type, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Wrong(v, path, "a whole number that fits a " + type.Name);
            }
        }
        if (type == typeof(float))
        {
            return v.Kind == DocKind.Number ? (float)v.Number : throw Wrong(v, path, "a number");
        }
        if (type == typeof(double))
        {
            return v.Kind == DocKind.Number ? v.Number : throw Wrong(v, path, "a number");
        }
        if (type == typeof(string))
        {
            return v.Kind switch
            {
                DocKind.String => v.Text,
                DocKind.Null => null,
                _ => throw Wrong(v, path, "text"),
            };
        }
        if (type.IsEnum)
        {
            return EnumValue(v, type, path);
        }
        if (type == typeof(Vector2))
        {
            var n = Numbers(v, 2, path);
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            var n = Numbers(v, 3, path);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (type == typeof(Vector4))
        {
            var n = Numbers(v, 4, path);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        // Rotations are authored as three Euler numbers, not four quaternion components, and go
        // through the same VectorMath.Euler as a piece's own rotation.
        if (type == typeof(Quaternion))
        {
            var n = Numbers(v, 3, path);
            return VectorMath.Euler(n[0], n[1], n[2]);
        }
        if (type == typeof(Color))
        {
            return ColorValue(v, path);
        }
        // Elements convert recursively, so an int[][] accepts [[1, 2], [3]], and a bad 3 there
        // would be reported at path[1][0]. Multidimensional arrays are refused at the end of the
        // method.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = Items(v, path);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(Convert(items[i], element, path + "[" + i + "]"), i);
            }
            return array;
        }
        // Only List<T> itself matches; a field declared as an interface or a derived list type
        // falls through. The non-generic IList allows adding without knowing T at compile time.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var items = Items(v, path);
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(Convert(items[i], element, path + "[" + i + "]"));
            }
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ObjectValue(v, type, path);
        }
        throw Error(v.Line, path, "a field of type " + type.Name + " cannot be set from a level document");
    }

    private object EnumValue(DocValue v, Type type, string path)
    {
        // Names must match exactly, including case. The check comes first because Enum.Parse alone
        // would also accept digits or comma-separated names as text.
        if (v.Kind == DocKind.String && Array.IndexOf(Enum.GetNames(type), v.Text) >= 0)
        {
            return Enum.Parse(type, v.Text);
        }
        if (v.IsWholeNumber)
        {
            var value = Enum.ToObject(type, (long)v.Number);
            // ToObject accepts undeclared values, hence this check: with members 1 and 2 declared,
            // a combined 3 is refused.
            if (Enum.IsDefined(type, value))
            {
                return value;
            }
        }
        throw Wrong(v, path, "one of " + string.Join(", ", Enum.GetNames(type)));
    }

    private Color ColorValue(DocValue v, string path)
    {
        if (v.Kind == DocKind.String && Color.TryParseHex(v.Text, out var parsed))
        {
            return parsed;
        }
        if (v.Kind == DocKind.Array && (v.Items.Count == 3 || v.Items.Count == 4))
        {
            var n = Numbers(v, v.Items.Count, path);
            // Three numbers give an opaque colour, since alpha defaults to 1.
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        throw Wrong(v, path, "a colour (RRGGBB, RRGGBBAA or an array of 3 or 4 numbers)");
    }

    private object? ObjectValue(DocValue v, Type type, string path)
    {
        if (v.Kind == DocKind.Null)
        {
            return null;
        }
        // Exactly one member with a text value is allowed, so an object holding both "ref" and
        // "resource" is refused.
        if (v.Kind != DocKind.Object || v.Members.Count != 1 || v.Members[0].Value.Kind != DocKind.String)
        {
            throw Wrong(v, path, "{\"ref\": \"path/in/level\"} or {\"resource\": \"path\"} for a " + type.Name);
        }
        var member = v.Members[0];
        var target = member.Value.Text;
        switch (member.Name)
        {
            case "ref":
                {
                    // An empty path means the level root itself, which Find is not asked for.
                    var found = target.Length == 0 ? levelRoot.transform : levelRoot.transform.Find(target);
                    if (found is null)
                    {
                        throw Error(member.Line, path, "nothing is named \"" + target + "\" below the level root");
                    }
                    // The test also holds for base types of GameObject, so a field declared as
                    // such a base receives the game object, not its transform or a component.
                    if (type.IsAssignableFrom(typeof(GameObject)))
                    {
                        return found.gameObject;
                    }
                    if (type.IsAssignableFrom(typeof(Transform)))
                    {
                        return found;
                    }
                    return found.gameObject.GetComponent(type)
                        ?? throw Error(member.Line, path, "\"" + target + "\" has no " + type.Name);
                }
            case "resource":
                // The field's type is passed to the loader, so the path is looked up as that kind
                // of resource; a null result becomes an error instead of a silently empty field.
                return Engine.Require().Resources.Load(target, type)
                    ?? throw Error(member.Line, path, "there is no " + type.Name + " resource \"" + target + "\"");
            default:
                throw Error(member.Line, path, "expected \"ref\" or \"resource\", not \"" + member.Name + "\"");
        }
    }

    private List<DocValue> Items(DocValue v, string path)
        => v.Kind == DocKind.Array ? v.Items : throw Wrong(v, path, "an array");

    /// <summary>
    /// The length must equal count exactly, with no padding or cutting. A wrong length is reported
    /// for the whole array, a non-number for its own element and line.
    /// </summary>
    private float[] Numbers(DocValue v, int count, string path)
    {
        if (v.Kind != DocKind.Array || v.Items.Count != count)
        {
            throw Wrong(v, path, "an array of " + count + " numbers");
        }
        var n = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (v.Items[i].Kind != DocKind.Number)
            {
                throw Wrong(v.Items[i], path + "[" + i + "]", "a number");
            }
            n[i] = (float)v.Items[i].Number;
        }
        return n;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside conditionals and switches.
    /// </summary>
    private LevelDocumentException Wrong(DocValue v, string path, string expected)
        => Error(v.Line, path, "expected " + expected + ", not " + v.Describe());

    private LevelDocumentException Error(int line, string path, string problem) => new(file, line, path, problem);
}
