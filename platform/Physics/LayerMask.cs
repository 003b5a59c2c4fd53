namespace Squirm.Platform;

/// <summary>
/// The 32 numbered layers, the table of their names and masks built from names. A mask has bit <c>n</c> set for
/// layer <c>n</c>. The engine names only its own layers: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast"
/// (left out of ray casts that use the default mask), 4 "Water" and 5 "UI"; a game names the others it uses at
/// start with <see cref="NameLayer"/>. The table is the program's, shared by every engine, as a project's layer
/// list is. Which layers collide is each engine's <see cref="Engine.LayerCollisions"/>.
/// </summary>
public struct LayerMask
{
    private static readonly object Gate = new();
    private static readonly string[] Names = BuildNames();

    /// <summary>The mask value (bit per layer).</summary>
    public int value;

    /// <summary>A mask with the given bits.</summary>
    public LayerMask(int value) => this.value = value;

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;

    /// <summary>A mask of the given bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer of everything not placed elsewhere.</summary>
    public const int Default = 0;
    /// <summary>The layer of effects.</summary>
    public const int TransparentFX = 1;
    /// <summary>The layer left out of ray casts that use the default mask.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The layer of water surfaces.</summary>
    public const int Water = 4;
    /// <summary>The layer of interface objects in the world.</summary>
    public const int UI = 5;

    private static string[] BuildNames()
    {
        var names = new string[32];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = "";
        }
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        return names;
    }

    /// <summary>
    /// Gives an unnamed layer a name. Naming a layer again with its own name does nothing; a layer that has another
    /// name, a name another layer has, an empty name or a layer outside 0-31 is refused.
    /// </summary>
    public static void NameLayer(int layer, string name)
    {
        if (layer < 0 || layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        }
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("a layer name cannot be empty", nameof(name));
        }
        lock (Gate)
        {
            if (Names[layer] == name)
            {
                return;
            }
            if (Names[layer].Length > 0)
            {
                throw new ArgumentException($"layer {layer} is already named \"{Names[layer]}\"", nameof(layer));
            }
            var other = NameToLayer(name);
            if (other >= 0)
            {
                throw new ArgumentException($"the name \"{name}\" is already layer {other}'s", nameof(name));
            }
            Names[layer] = name;
        }
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i] == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The name of a layer ("" for an unnamed or out-of-range layer).</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        if (layerNames is null)
        {
            return 0;
        }
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Whether a layer is in a mask.</summary>
    public static bool Contains(int mask, int layer) => layer >= 0 && layer < 32 && (mask & (1 << layer)) != 0;

    /// <summary>The mask's bits, for logs.</summary>
    public override readonly string ToString() => $"LayerMask({value})";
}
