namespace Squirm.Platform;

/// <summary>
/// The 32 named layers and masks built from their names. A mask has bit <c>n</c> set for layer <c>n</c>.
/// </summary>
/// <remarks>
/// Layer table (index: name, what lies on it):
/// <list type="table">
/// <item><term>0 "Default"</term><description>everything not placed elsewhere.</description></item>
/// <item><term>1 "TransparentFX"</term><description>effects.</description></item>
/// <item><term>2 "Ignore Raycast"</term><description>left out of ray casts that use the default mask.</description></item>
/// <item><term>4 "Water"</term><description>water surfaces.</description></item>
/// <item><term>5 "UI"</term><description>interface objects in the world.</description></item>
/// <item><term>8 "Player"</term><description>the player's creature and the person-form fighter; monster bullets hit it.</description></item>
/// <item><term>9 "AI"</term><description>crowd people, monsters, split shooters, casks and pillars; fighter bullets hit them.</description></item>
/// <item><term>10 "Door"</term><description>gates; fighter bullets hit them.</description></item>
/// <item><term>11 "Ground"</term><description>course floors the creature walks and plants legs on.</description></item>
/// <item><term>12 "Obstacle"</term><description>course blocks the fighter stands on besides the ground.</description></item>
/// <item><term>13 "LimitBlock"</term><description>side walls that stop steering.</description></item>
/// <item><term>14 "NoCollision"</term><description>eaten people: collides with nothing but itself.</description></item>
/// <item><term>15 "Alien"</term><description>the creature's tentacles, hidden from the main camera in human form.</description></item>
/// </list>
/// Layers 3, 6, 7 and 16-31 are unnamed. Which layers collide is the physics layer matrix
/// (<see cref="Physics.IgnoreLayerCollision"/>); by default everything collides except "NoCollision" with other layers.
/// </remarks>
public struct LayerMask
{
    private static readonly string[] Names = BuildNames();

    /// <summary>The mask value (bit per layer).</summary>
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;
    public const int AI = 9;
    public const int Door = 10;
    public const int Ground = 11;
    public const int Obstacle = 12;
    public const int LimitBlock = 13;
    public const int NoCollision = 14;
    public const int Alien = 15;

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
        names[Player] = "Player";
        names[AI] = "AI";
        names[Door] = "Door";
        names[Ground] = "Ground";
        names[Obstacle] = "Obstacle";
        names[LimitBlock] = "LimitBlock";
        names[NoCollision] = "NoCollision";
        names[Alien] = "Alien";
        return names;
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

    public override readonly string ToString() => $"LayerMask({value})";
}
