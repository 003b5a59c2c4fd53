using Squirm.Game.UI;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// Takes the windowed autoplay on from one level to the next as a player would: an advertisement card is closed once
/// it may be, a story episode is read through, and a result panel is left ("no thanks", else next or retry) once it
/// has been on show for <see cref="panelWait"/> seconds of real time, so that it can be read; the review dialog (and the
/// question before it, whether the player likes the game) is answered "not now" after the same wait, and the
/// offline-earnings panel and the sign-in panel after it (shown over the first level of a returning player's session)
/// are claimed after the same wait, so that they do not cover the level being played. Game time stands still while a
/// card is open, so the wait runs on unscaled time.
/// </summary>
public sealed class AutoplayOnward : Component
{
    /// <summary>Seconds a result panel stays on show before it is left.</summary>
    public float panelWait = 2f;

    private float panelShownFor;
    private float reviewShownFor;
    private float popShownFor;

    protected override void Update()
    {
        AutoplayBetweenRuns.Act(Engine.Require());
        if (PromptQueue.Current.Top is { } review && (review.Kind == PromptKind.Review || review.Message == Services.SdkHelper.LikeGameQuestion))
        {
            reviewShownFor += Time.UnscaledDeltaTime;
            if (reviewShownFor >= panelWait)
            {
                review.Answer(false);
                reviewShownFor = 0f;
            }
        }
        else
        {
            reviewShownFor = 0f;
        }
        if (AutoplayBetweenRuns.OpenPopButton() is { } take)
        {
            popShownFor += Time.UnscaledDeltaTime;
            if (popShownFor >= panelWait)
            {
                take.onClick.Invoke();
                popShownFor = 0f;
            }
        }
        else
        {
            popShownFor = 0f;
        }
        if (!AutoplayBetweenRuns.ResultPanelShown)
        {
            panelShownFor = 0f;
            return;
        }
        panelShownFor += Time.UnscaledDeltaTime;
        if (panelShownFor >= panelWait && AutoplayBetweenRuns.LeaveResultPanel())
        {
            panelShownFor = 0f;
        }
    }
}
