using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A stage line the fighter walks through: a second-stage line dissolves over 2 s; a third-stage line (the last)
/// slides the fighter onto its centre in 0.5 s and marks the fighter as finished (on a level whose reward track is
/// missing, with nothing backing away in front of it, the run is won there). The first-stage line is the run
/// player's own.
/// </summary>
public sealed class StageFinishLine : Component
{
    /// <summary>Which stage a line ends.</summary>
    public enum StageType
    {
        Stage1 = 0,
        Stage2 = 1,
        Stage3 = 2,
    }

    public StageType stageType;
    public Renderer[] renderers = Array.Empty<Renderer>();

    protected override void Start()
    {
        if (stageType == StageType.Stage2)
        {
            renderers = GetComponentsInChildren<Renderer>();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.Name != PersonPlayer.ObjectName || other.GetComponentInParent<PersonPlayer>() is not { } fighter)
        {
            return;
        }
        switch (stageType)
        {
            case StageType.Stage2:
                for (var i = 0; i < renderers.Length; i++)
                {
                    if (renderers[i].Alive() && renderers[i].material is { } m)
                    {
                        m.DOFade(0f, 2f).SetLink(gameObject);
                    }
                }
                break;
            case StageType.Stage3:
                var right = fighter.transform.Right;
                var d = Vector3.Dot(transform.Position - fighter.transform.Position, right) * right;
                var length = d.Length();
                if (length > 1e-5f)
                {
                    var dir = d / length;
                    var last = length;
                    DOTween.To(v =>
                    {
                        if (fighter.Alive())
                        {
                            fighter.transform.Position += (last - v) * dir;
                        }
                        last = v;
                    }, length, 0f, 0.5f).SetEase(Ease.Linear).SetLink(fighter.gameObject);
                }
                fighter.isFinish = true;
                if (!RewardEnd.ins.Alive() && fighter.retreats.Count == 0)
                {
                    // No reward track to break into (its resource was missing, and said so): nothing else would
                    // end the run, so it ends here, as won.
                    fighter.Win(fighter.transform.Position + 10f * fighter.transform.Forward);
                }
                break;
        }
    }
}
