using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>An object of the course that can be hidden and shown again.</summary>
public class Obstacle : Component
{
    public Material? sliceMaterial;
    public float zOld;

    protected override void Start() => zOld = transform.LocalPosition.Z;

    public virtual void Hide() => gameObject.SetActive(false);

    public virtual void Appear() => gameObject.SetActive(true);
}
