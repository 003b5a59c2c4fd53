namespace Squirm.Platform;

/// <summary>Which of the 32 layers pass through each other (all collide until told otherwise); one per engine.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly int[] ignoreMatrix = new int[32];

    /// <summary>Raised on each change, so a collider paired under an older stamp is paired again.</summary>
    internal int Stamp { get; private set; }

    /// <summary>The layers changes touched since the colliders were last brought in line.</summary>
    internal int ChangedLayers { get; set; }

    /// <summary>Makes two layers pass through each other, or collide again.</summary>
    public void SetIgnore(int a, int b, bool ignore)
    {
        if (a < 0 || a > 31 || b < 0 || b > 31)
        {
            throw new ArgumentOutOfRangeException(a < 0 || a > 31 ? nameof(a) : nameof(b), "layers are 0 to 31");
        }
        if (GetIgnore(a, b) == ignore)
        {
            return;
        }
        ChangedLayers |= (1 << a) | (1 << b);
        Stamp++;
        if (ignore)
        {
            ignoreMatrix[a] |= 1 << b;
            ignoreMatrix[b] |= 1 << a;
        }
        else
        {
            ignoreMatrix[a] &= ~(1 << b);
            ignoreMatrix[b] &= ~(1 << a);
        }
    }

    /// <summary>Whether two layers pass through each other.</summary>
    public bool GetIgnore(int a, int b) => a >= 0 && a < 32 && b >= 0 && b < 32 && (ignoreMatrix[a] & (1 << b)) != 0;

    /// <summary>Whether the layers of two colliders collide.</summary>
    internal bool Collide(Collider a, Collider b) => (ignoreMatrix[a.gameObject.Layer] & (1 << b.gameObject.Layer)) == 0;
}
