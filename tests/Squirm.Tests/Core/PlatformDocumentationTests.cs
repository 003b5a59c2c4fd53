/*
 * Compares the visible members of the platform assembly, found by reflection, with the XML
 * documentation file beside it, and fails with a list of those lacking a summary.
 * DocumentationCheck rebuilds the id string the compiler writes for a member and looks it up among
 * the documented ids, so an id built wrongly is reported as missing even when its summary exists.
 * The second test guards against that and against a check that finds nothing, by damaging a loaded
 * copy of the file in memory.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Xml.Linq;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>Keeps a one-line summary on every public member of the engine layer, read from its documentation file.</summary>
[Collection(TestCollections.Core)]
public sealed class PlatformDocumentationTests
{
    static readonly Assembly Platform = typeof(Engine).Assembly;

    [Fact]
    public void EveryPublicMemberOfThePlatformHasASummary()
    {
        var missing = DocumentationCheck.MissingSummaries(Platform, LoadDocumentation());

        Assert.True(missing.Count == 0,
            $"{missing.Count} public members of platform/ have no /// <summary>:\n  " + string.Join("\n  ", missing));
    }

    [Fact]
    public void TheCheckNamesEachUndocumentedMemberOnce()
    {
        // A documentation file with the summaries of Engine and its members removed, one left empty and one
        // documented only by inheritdoc: the check names exactly the removed and empty ones.
        var documentation = LoadDocumentation();
        var engineIds = DocumentationCheck.PublicMembers(typeof(Engine)).Select(m => m.Id).ToList();
        Assert.Contains("T:Squirm.Platform.Engine", engineIds);
        // The entries at 1 to 3 are changed below, so the list must be long enough. Entry 0 is the
        // type itself.
        Assert.True(engineIds.Count > 5, "Engine's public members were not all found: " + string.Join(", ", engineIds));

        // The dictionary holds the live elements, so the edits below change documentation itself.
        // A repeated member name would throw here.
        var byId = documentation.Descendants("member").ToDictionary(m => (string)m.Attribute("name")!);
        foreach (var id in engineIds)
            Assert.True(byId.ContainsKey(id), $"{id} is missing from the documentation file: the member ids are built wrongly");

        var removed = engineIds[1];
        var emptied = engineIds[2];
        var inherited = engineIds[3];
        byId[removed].Remove();
        // Blanks rather than nothing, since a summary of white space must count as missing too.
        byId[emptied].Element("summary")!.Value = "  ";
        // Drops the summary but keeps the name attribute, leaving inheritdoc as the sole reason to
        // accept the entry.
        byId[inherited].RemoveNodes();
        byId[inherited].Add(new XElement("inheritdoc"));

        var missing = DocumentationCheck.MissingSummaries(new[] { typeof(Engine) }, documentation);

        Assert.Equal(new[] { removed, emptied }.OrderBy(s => s, StringComparer.Ordinal), missing);
    }

    /// <summary>
    /// Parses the file anew at each call, so the edits made by one test do not reach the other.
    /// </summary>
    static XDocument LoadDocumentation()
    {
        var path = Path.ChangeExtension(Platform.Location, ".xml");
        Assert.True(File.Exists(path),
            $"{path} is missing: platform/Squirm.Platform.csproj must keep GenerateDocumentationFile on");
        return XDocument.Load(path);
    }
}

/// <summary>Lists the public members of an assembly whose documentation-file entry has no summary.</summary>
static class DocumentationCheck
{
    /// <summary>
    /// NonPublic is needed to find protected members; Visible then drops the private and internal
    /// ones. DeclaredOnly keeps an inherited member from being reported again under a derived type.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                  | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The documentation ids of the members without a summary (or inheritdoc), in ordinal order.</summary>
    public static List<string> MissingSummaries(Assembly assembly, XDocument documentation) =>
        MissingSummaries(assembly.GetTypes(), documentation);

    /// <summary>The same for the given types only.</summary>
    public static List<string> MissingSummaries(IEnumerable<Type> types, XDocument documentation)
    {
        var documented = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in documentation.Descendants("member"))
        {
            // Value is the text alone, so a summary holding nothing but a see tag counts as empty.
            // Element looks at direct children, so inheritdoc has to stand beside the summary, not
            // inside it.
            var summary = member.Element("summary");
            if ((summary != null && !string.IsNullOrWhiteSpace(summary.Value)) || member.Element("inheritdoc") != null)
                documented.Add((string)member.Attribute("name")!);
        }

        var missing = new List<string>();
        foreach (var type in types)
        {
            if (!IsVisible(type))
                continue;
            foreach (var (id, _) in PublicMembers(type))
                if (!documented.Contains(id))
                    missing.Add(id);
        }

        // Reflection promises no order, so sorting keeps the failure message stable.
        missing.Sort(StringComparer.Ordinal);
        return missing;
    }

    /// <summary>The type itself and the members it declares that code outside the assembly can see.</summary>
    public static IEnumerable<(string Id, MemberInfo Member)> PublicMembers(Type type)
    {
        yield return ("T:" + TypeName(type), type);
        // The constructor and Invoke methods of a delegate come from its declaration and have no
        // entries of their own.
        if (typeof(Delegate).IsAssignableFrom(type))
            yield break;

        foreach (var member in type.GetMembers(Declared))
        {
            // GetMembers also returns nested types, which the assembly's type list already holds
            // as separate entries.
            if (member is Type || member.IsDefined(typeof(CompilerGeneratedAttribute), false))
                continue;
            switch (member)
            {
                // The special-name test leaves out value__, the public field in which an enum
                // stores its number.
                case FieldInfo field when Visible(field.IsPublic, field.IsFamily, field.IsFamilyOrAssembly)
                                          && !field.IsSpecialName:
                    yield return ("F:" + TypeName(type) + "." + field.Name, field);
                    break;
                // One visible accessor is enough. An indexer adds its parameters, as in
                // P:Ns.Grid.Item(System.Int32).
                case PropertyInfo property when Visible(property.GetMethod) || Visible(property.SetMethod):
                    yield return ("P:" + TypeName(type) + "." + property.Name + Parameters(property.GetIndexParameters()),
                        property);
                    break;
                case EventInfo @event when Visible(@event.AddMethod):
                    yield return ("E:" + TypeName(type) + "." + @event.Name, @event);
                    break;
                case ConstructorInfo constructor when Visible(constructor) && !constructor.IsStatic
                                                      && !IsImplicitConstructor(type, constructor):
                    yield return ("M:" + TypeName(type) + ".#ctor" + Parameters(constructor.GetParameters()), constructor);
                    break;
                // Accessors are special-named and documented through their property or event.
                // Operators are special-named too but have their own entries, so op_ names are let
                // through.
                case MethodInfo method when Visible(method) && (!method.IsSpecialName || method.Name.StartsWith("op_")):
                    yield return (MethodId(type, method), method);
                    break;
            }
        }
    }

    /// <summary>
    /// Walks outwards through the declaring types, because a public type nested in an internal one
    /// cannot be seen from outside.
    /// </summary>
    static bool IsVisible(Type type)
    {
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false))
            return false;
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.IsNested ? !(t.IsNestedPublic || t.IsNestedFamily || t.IsNestedFamORAssem) : !t.IsPublic)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Null stands for an absent accessor, such as the setter of a get-only property.
    /// </summary>
    static bool Visible(MethodBase? method) =>
        method != null && Visible(method.IsPublic, method.IsFamily, method.IsFamilyOrAssembly);

    static bool Visible(bool isPublic, bool isFamily, bool isFamilyOrAssembly) => isPublic || isFamily || isFamilyOrAssembly;

    // The compiler writes no entry for the parameterless constructor it adds to a class that declares none. Reflection
    // cannot tell it from a written one, so a lone public parameterless constructor is taken as the added one.
    static bool IsImplicitConstructor(Type type, ConstructorInfo constructor) =>
        constructor.GetParameters().Length == 0
        && type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance).Length == 1;

    /// <summary>
    /// A generic Get&lt;T&gt;(int) becomes M:Ns.Box.Get``1(System.Int32). Conversion operators also
    /// add ~ and the return type, since two of them may differ in nothing else.
    /// </summary>
    static string MethodId(Type type, MethodInfo method)
    {
        var id = new StringBuilder("M:").Append(TypeName(type)).Append('.').Append(method.Name.Replace('.', '#'));
        if (method.IsGenericMethodDefinition)
            id.Append("``").Append(method.GetGenericArguments().Length);
        id.Append(Parameters(method.GetParameters()));
        if (method.Name is "op_Implicit" or "op_Explicit")
            id.Append('~').Append(UseName(method.ReturnType));
        return id.ToString();
    }

    static string Parameters(ParameterInfo[] parameters)
    {
        // The compiler writes no brackets for an empty list, so M:Ns.Box.Run() would match
        // nothing.
        if (parameters.Length == 0)
            return "";
        var text = new StringBuilder("(");
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(UseName(parameters[i].ParameterType));
        }
        return text.Append(')').ToString();
    }

    /// <summary>A type as its own id writes it: dotted nesting, `N after a generic name.</summary>
    static string TypeName(Type type) =>
        (type.IsNested ? TypeName(type.DeclaringType!) : type.Namespace is { Length: > 0 } ns ? ns : "")
        + (type.IsNested || type.Namespace is { Length: > 0 } ? "." : "") + type.Name;

    /// <summary>A type as a parameter writes it: {..} around generic arguments, `N and ``N for type and method parameters.</summary>
    static string UseName(Type type)
    {
        // By-ref, pointer and array types wrap another type, so they are peeled off first: ref
        // int[] becomes System.Int32[]@.
        if (type.IsByRef)
            return UseName(type.GetElementType()!) + "@";
        if (type.IsPointer)
            return UseName(type.GetElementType()!) + "*";
        if (type.IsArray)
        {
            var element = UseName(type.GetElementType()!);
            // A two-dimensional int array is written System.Int32[0:,0:], with a lower bound per
            // dimension.
            return type.IsSZArray ? element + "[]" : element + "[" + string.Join(",", Enumerable.Repeat("0:", type.GetArrayRank())) + "]";
        }
        if (type.IsGenericParameter)
            return (type.DeclaringMethod != null ? "``" : "`") + type.GenericParameterPosition;
        if (!type.IsGenericType)
            return TypeName(type);

        var arguments = type.GetGenericArguments();
        // Reflection lists the outer type's arguments first on a nested type. For
        // Outer<int>.Inner<string> the count is 1, so int goes to the prefix and string to the
        // name: Ns.Outer{System.Int32}.Inner{System.String}.
        var outerCount = type.IsNested ? type.DeclaringType!.GetGenericArguments().Length : 0;
        var prefix = type.IsNested
            ? (outerCount > 0
                ? UseName(type.DeclaringType!.MakeGenericType(arguments[..outerCount]))
                : TypeName(type.DeclaringType!)) + "."
            : type.Namespace is { Length: > 0 } ns ? ns + "." : "";
        var name = type.Name;
        var tick = name.IndexOf('`');
        // A nested type without parameters of its own has no tick, as with List<T>.Enumerator; the
        // arguments are already in the prefix.
        if (tick < 0)
            return prefix + name;
        return prefix + name[..tick] + "{" + string.Join(",", arguments[outerCount..].Select(UseName)) + "}";
    }
}
