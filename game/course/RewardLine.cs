using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// An ending for the creature itself: a line of people knocked flying as it runs in. A single person ends the run
/// as won; a line of them costs <see cref="costCount"/> score.
/// </summary>
public sealed class RewardLine : Component
{
    public Transform[] actors = Array.Empty<Transform>();
    public int costCount = 20;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.GetComponentInParent<AlienRunPlayer>();
        if (player is null)
        {
            return;
        }
        var forward = player.transform.Forward;
        for (var i = 0; i < actors.Length; i++)
        {
            var actor = actors[i];
            if (!actor.Alive())
            {
                continue;
            }
            var body = actor.GetComponent<Rigidbody>() ?? actor.gameObject.AddComponent<Rigidbody>();
            var dir = forward;
            if (actors.Length != 1)
            {
                var right = player.transform.InverseTransformPoint(actor.Position).X > 0f;
                dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (right ? 30f : -30f) * MathF.PI / 180f));
            }
            body.AddForce(Vector3.Normalize(dir) * 100f + Vector3.UnitY * 10f, ForceMode.Impulse);
            var look = actor.GetComponentInChildren<MeshRenderer>();
            if (look?.material is { } m)
            {
                m.color = new Color(0.5f, 0.5f, 0.5f, 1f);
            }
        }
        if (actors.Length == 1)
        {
            player.m_state = Actor.State.Win;
        }
        else
        {
            player.SubScore(costCount);
        }
    }
}
