using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Passes the animation events of a character model up to whoever listens on the model's ancestors.</summary>
public class AnimationEventListener : Component
{
    public string animationListenerMethodName = "OnAnimationEventListener";

    /// <summary>Receives an animation event; sends its name upwards as the configured message.</summary>
    public void OnAnimationEvent(string eventName)
    {
        if (string.IsNullOrEmpty(animationListenerMethodName))
        {
            return;
        }
        gameObject.SendMessageUpwards(animationListenerMethodName, eventName);
    }
}
