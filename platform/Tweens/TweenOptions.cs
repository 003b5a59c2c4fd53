namespace Squirm.Platform;

/// <summary>How a tween or sequence with more than one loop plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start values.</summary>
    Restart,
    /// <summary>Loops go forward and back in turn.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so a turn can go past 360 degrees.</summary>
    FastBeyond360,
}
