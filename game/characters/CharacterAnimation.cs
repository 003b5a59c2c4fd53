using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>The animators of the kit's figures and the controller documents they play (in assets/resources/Animations).</summary>
public static class CharacterAnimation
{
    /// <summary>The crowd people's controller: "idle", "walk", "run" and the look poses "scared", "wave", "cheer".</summary>
    public const string PersonController = "Animations/Person/Person";

    /// <summary>
    /// Adds an animator playing a controller resource to a figure's root. A missing or broken controller is reported
    /// by the resource loader and leaves the figure in its rest pose.
    /// </summary>
    public static Animator AddAnimator(GameObject figure, string controller)
    {
        var animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = Resources.Load<RuntimeAnimatorController>(controller);
        if (animator.runtimeAnimatorController is null)
        {
            Log.Warning("the figure \"" + figure.Name + "\" has no controller at \"" + controller + "\"");
        }
        return animator;
    }
}
