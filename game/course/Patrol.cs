using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Walks the monster back and forth over <see cref="patrolDistance"/> ahead of where it stands, until any other
/// behaviour of the monster becomes triggered or untriggered: then the patrol ends for good.
/// </summary>
public sealed class Patrol : PersonBehaviour
{
    public float patrolSpeed = 5f;
    public float patrolDistance = 5f;
    public List<Vector3> path = new();
    public int pathIndex;

    protected override void Start()
    {
        path.Clear();
        path.Add(transform.Position);
        path.Add(transform.Position + transform.Forward * patrolDistance);
        Trigger("run");
        IsTriggered = true;
    }

    protected override void Update()
    {
        if (isCompleted || MonsterDead || path.Count < 2)
        {
            return;
        }
        var p = transform.Position;
        var target = path[pathIndex];
        var to = target - p;
        var d = to.Length();
        var step = patrolSpeed * Time.DeltaTime;
        transform.Position = d <= step ? target : p + to / d * step;
        if (Vector3.Distance(transform.Position, target) <= 0.1f)
        {
            pathIndex = (pathIndex + 1) % path.Count;
            var next = path[pathIndex] - transform.Position;
            next.Y = 0f;
            if (next.LengthSquared() > 1e-8f)
            {
                transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(next), Vector3.UnitY);
            }
        }
    }

    public override void OnBehaviourTrigger(PersonBehaviour behaviour)
    {
        if (isTriggered && !isCompleted && behaviour != this)
        {
            Complete();
        }
    }
}
