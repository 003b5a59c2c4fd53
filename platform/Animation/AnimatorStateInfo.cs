namespace Squirm.Platform;

/// <summary>What a layer is playing: the state, how far it has run, its length and whether it loops.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, string layerName, int layerIndex, int shortNameHash, int fullPathHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        stateName = name;
        this.layerNameText = layerName;
        this.layerIndex = layerIndex;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
    }

    private readonly string? stateName;
    private readonly string? layerNameText;

    /// <summary>The state's name (empty when the layer plays nothing).</summary>
    public string name => stateName ?? "";

    /// <summary>The name of the state's layer (empty when there is none).</summary>
    public string layerName => layerNameText ?? "";

    /// <summary>The index of the state's layer.</summary>
    public readonly int layerIndex;

    /// <summary>Passes played: the whole part counts finished loops, the fraction the progress through the current one.</summary>
    public readonly float normalizedTime;

    /// <summary>Seconds of one pass of the state's clip (blends: weighted by the blend).</summary>
    public readonly float length;

    /// <summary>The state's own speed.</summary>
    public readonly float speed;

    /// <summary>The value of the state's speed parameter (1 without one).</summary>
    public readonly float speedMultiplier;

    /// <summary>Whether the state loops.</summary>
    public readonly bool loop;

    /// <summary>Hash of the state's name (<see cref="Animator.StringToHash"/>).</summary>
    public readonly int shortNameHash;

    /// <summary>Hash of "Layer.State".</summary>
    public readonly int fullPathHash;

    /// <summary>Same as <see cref="shortNameHash"/>.</summary>
    public int nameHash => shortNameHash;

    /// <summary>Whether the state is called this (or "Layer.State").</summary>
    public bool IsName(string stateName)
    {
        if (this.stateName is null)
        {
            return false;
        }
        if (stateName == this.stateName)
        {
            return true;
        }
        // "Layer.State", compared without building the joined text.
        var layer = layerName;
        return stateName.Length == layer.Length + 1 + this.stateName.Length && stateName.StartsWith(layer, StringComparison.Ordinal)
            && stateName[layer.Length] == '.' && stateName.EndsWith(this.stateName, StringComparison.Ordinal);
    }

    /// <summary>"Layer.State @ normalized time", for logs.</summary>
    public override string ToString() => $"{layerName}.{name} @ {normalizedTime:0.###}";
}
