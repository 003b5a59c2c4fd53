using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>A goal that switches on its celebration effects when a player walks in, unless the classic player has already won.</summary>
public sealed class FinishLine : Component
{
    public GameObject[] effects = Array.Empty<GameObject>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.Layer != GameLayers.Player)
        {
            return;
        }
        var player = GameController.ins.Alive() ? GameController.ins.player : null;
        if (player.Alive() && player.m_state == Actor.State.Win)
        {
            return;
        }
        for (var i = 0; i < effects.Length; i++)
        {
            if (effects[i].Alive())
            {
                effects[i].SetActive(true);
            }
        }
    }
}
