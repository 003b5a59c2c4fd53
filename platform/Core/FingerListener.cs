namespace Squirm.Platform;

/// <summary>
/// One listener's finger handlers (down, update, up), subscribed to the running engine's touch input together and let go
/// together: a component listens in its enable hook and stops in its disable hook. Listening twice subscribes once.
/// </summary>
public sealed class FingerListener(Action<Finger> down, Action<Finger> update, Action<Finger> up)
{
    private InputState? input;

    /// <summary>Whether the handlers are subscribed.</summary>
    public bool Listening => input is not null;

    /// <summary>Subscribes the handlers to the running engine's touches, unless they already are.</summary>
    public void Listen()
    {
        if (input is not null)
        {
            return;
        }
        input = Engine.Require().Input;
        input.FingerDown += down;
        input.FingerUpdate += update;
        input.FingerUp += up;
    }

    /// <summary>Lets go of the touches the handlers were subscribed to, if they were.</summary>
    public void Stop()
    {
        if (input is null)
        {
            return;
        }
        input.FingerDown -= down;
        input.FingerUpdate -= update;
        input.FingerUp -= up;
        input = null;
    }
}
