using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Passes the animation events a figure's clips raise on its animator's object ("OnAnimationEventListener" with
/// the event's name) up to the character that owns the figure and its behaviours.
/// </summary>
public sealed class AnimationEventRelay : Component
{
    public void OnAnimationEventListener(string eventName)
    {
        if (transform.parent is { } parent)
        {
            parent.gameObject.SendMessageUpwards("OnAnimationEventListener", eventName);
        }
    }
}
