using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// Destroys an effect object once its particle system is done: a one-shot system reports its own end, a looping one
/// (which never ends by itself) is given <see cref="duration"/> seconds.
/// </summary>
public class ParticleAutoDestroy : Component
{
    public float duration = 1f;

    protected override void Start()
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null)
        {
            return;
        }
        var main = system.main;
        if (main.loop)
        {
            this.Delay(duration, OnParticleSystemStopped);
        }
        else
        {
            main.stopAction = ParticleSystemStopAction.Callback;
        }
    }

    /// <summary>The system has ended (or its time is up): the object goes.</summary>
    public void OnParticleSystemStopped() => Destroy(gameObject);
}
