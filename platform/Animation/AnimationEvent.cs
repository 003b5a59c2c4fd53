namespace Squirm.Platform;

/// <summary>
/// A named moment of a clip. When playback passes <see cref="time"/> the animator calls the method
/// <see cref="functionName"/> on the components of its own object, with <see cref="Argument"/>.
/// A plain named event ("LeftHit") calls <c>OnAnimationEvent</c> with its name, which the game's event relay passes
/// up as "OnAnimationEventListener".
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>The method an event without a method of its own calls, with the event's name.</summary>
    public const string DefaultFunction = "OnAnimationEvent";

    /// <summary>Seconds into the clip.</summary>
    public float time;

    /// <summary>The method called on the animator's object.</summary>
    public string functionName = DefaultFunction;

    /// <summary>The text argument (for a plain named event: its name).</summary>
    public string stringParameter = "";

    /// <summary>The number argument, used when <see cref="hasNumber"/> is set.</summary>
    public float floatParameter;

    /// <summary>The whole-number argument (the number argument rounded down).</summary>
    public int intParameter;

    /// <summary>Whether the argument is the number rather than the text.</summary>
    public bool hasNumber;

    private object? boxedNumber;

    /// <summary>The event's name: its text argument, or its method when it has none.</summary>
    public string Name => stringParameter.Length > 0 ? stringParameter : functionName;

    /// <summary>What the called method receives (boxed once, so delivery allocates nothing).</summary>
    public object Argument => hasNumber ? boxedNumber ??= floatParameter : stringParameter;

    /// <summary>A plain named event: calls <see cref="DefaultFunction"/> with the name.</summary>
    public static AnimationEvent Named(float time, string name) => new() { time = time, stringParameter = name };

    /// <summary>An event calling a method of its own, with an optional text argument.</summary>
    public static AnimationEvent Call(float time, string function, string argument = "") => new() { time = time, functionName = function, stringParameter = argument };

    /// <summary>An event calling a method of its own with a number.</summary>
    public static AnimationEvent Call(float time, string function, float number) => new() { time = time, functionName = function, floatParameter = number, intParameter = (int)MathF.Floor(number), hasNumber = true };
}
