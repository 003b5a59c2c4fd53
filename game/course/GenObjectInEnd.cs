using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>Spawns an object (by default the reward track) at the far end of the piece it sits on, facing along it.</summary>
public sealed class GenObjectInEnd : Component
{
    public string genObjectPath = "RewardEnd";
    public Vector3 offset = Vector3.Zero;
    public Transform? parent;

    /// <summary>The spawned object, once it is there.</summary>
    public GameObject? spawned;

    protected override void Start()
    {
        var template = Resources.Load<GameObject>(genObjectPath);
        if (template is null)
        {
            Log.Error("GenObjectInEnd: no resource \"" + genObjectPath + "\"; nothing is placed at the end of " + gameObject.Name);
            return;
        }
        var forward = transform.Forward;
        var at = transform.Position + forward * (transform.LocalScale.Z / 2f) + offset;
        spawned = Instantiate(template, at, VectorMath.LookRotation(forward, Vector3.UnitY), parent ?? transform);
    }
}
