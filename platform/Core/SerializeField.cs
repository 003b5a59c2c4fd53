namespace Squirm.Platform;

/// <summary>
/// Marks a non-public field (or, with <c>[field: SerializeField]</c>, an auto-property's backing field) as an
/// authored value: copies of the component take its value from the template, as they do for public fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
