namespace Squirm.Platform;

/// <summary>
/// Holds input back from the game while a notice the player closes (<see cref="ScreenNotice.Dismissable"/>) is shown:
/// a fresh press of the pointer or any key closes it, and the game gets the pointer again only once it is released,
/// so the tap that closes the notice does not also land in the game.
/// </summary>
public sealed class NoticeGate
{
    // Taken as held until seen released, so a button held down at start-up does not close the first notice.
    private bool wasDown = true;
    private bool waitForRelease;

    /// <summary>Called once a frame with the raw pointer and keys; false when this frame's input must not reach the game.</summary>
    public bool Pass(Engine engine, bool pointerDown, bool anyKeyPressed)
    {
        var pressed = pointerDown && !wasDown;
        wasDown = pointerDown;
        if (ScreenNotice.Current(engine) is { Dismissable: true })
        {
            if (pressed || anyKeyPressed)
            {
                ScreenNotice.Dismiss(engine);
                waitForRelease = pointerDown;
            }
            return false;
        }
        if (waitForRelease)
        {
            if (pointerDown)
            {
                return false;
            }
            waitForRelease = false;
        }
        return true;
    }
}
