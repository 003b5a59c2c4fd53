using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// A copy of a one-shot effect kept for the next play: once its particle system has stopped and its last particle
/// died, the object is hidden and handed back to <see cref="pool"/>. Shown again it plays from the start (a system
/// that comes back starts over).
/// </summary>
public sealed class PooledEffect : Component
{
    /// <summary>The hidden copies of the same template, waiting to be played again.</summary>
    public List<GameObject>? pool;

    protected override void Start()
    {
        if (GetComponent<ParticleSystem>() is { } system)
        {
            var main = system.main;
            main.stopAction = ParticleSystemStopAction.Callback;
        }
    }

    /// <summary>The system has ended: the copy is hidden and waits in its pool.</summary>
    public void OnParticleSystemStopped()
    {
        gameObject.SetActive(false);
        if (pool is not null && !pool.Contains(gameObject))
        {
            pool.Add(gameObject);
        }
    }
}
