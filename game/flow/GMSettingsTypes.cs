namespace Squirm.Game.Flow;

/// <summary>Where assets come from: the application's built-in resources, by path without extension.</summary>
public enum LoadType
{
    Resource = 0,
}

/// <summary>Which of the analytics service's custom dimensions reports an A/B test's value.</summary>
public enum ABCustomDimensionsType
{
    D1 = 0,
    D2 = 1,
    D3 = 2,
    None = 3,
}

/// <summary>One A/B test of the settings: its key, its default value and where it is reported.</summary>
public sealed class ABTestInfo
{
    public string key = "";

    /// <summary>The value used when nothing else is known.</summary>
    public string def = "Default";

    /// <summary>The default on the other mobile platform; not used here.</summary>
    public string iosDef = "";

    /// <summary>A disabled test always reads <see cref="def"/>.</summary>
    public bool enabled = true;

    /// <summary>None unless the settings name a dimension, so two tests never share one by accident.</summary>
    public ABCustomDimensionsType customDimensions = ABCustomDimensionsType.None;
}
