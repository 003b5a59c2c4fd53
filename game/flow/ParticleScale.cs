using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Keeps every particle system below its object at one local size, whatever the scale of their parents.</summary>
public class ParticleScale : Component
{
    public float psScaleFloat = 0.5f;

    private readonly List<ParticleSystem> systems = new();

    protected override void Update() => Apply();

    /// <summary>Applies the size at once (the component's reset).</summary>
    public void Reset() => Apply();

    private void Apply()
    {
        gameObject.GetComponentsInChildren(systems, includeInactive: true);
        var scale = new Vector3(psScaleFloat, psScaleFloat, psScaleFloat);
        for (var i = 0; i < systems.Count; i++)
        {
            var main = systems[i].main;
            main.scalingMode = ParticleSystemScalingMode.Local;
            systems[i].transform.LocalScale = scale;
        }
        systems.Clear();
    }
}
