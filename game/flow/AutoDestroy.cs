using System.Collections;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Destroys its object after a delay, or as soon as it leaves a box of bounds (a NaN bound is no bound).</summary>
public class AutoDestroy : Component
{
    public float delay;
    public float minX = float.NaN;
    public float minY = float.NaN;
    public float minZ = float.NaN;
    public float maxX = float.NaN;
    public float maxY = float.NaN;
    public float maxZ = float.NaN;

    protected override void Start()
    {
        if (delay > 0f)
        {
            // A routine, so a deactivated object is never destroyed by a delay that ran out while it was inactive.
            StartCoroutine(DestroyLater(delay));
        }
    }

    private IEnumerator DestroyLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(gameObject);
    }

    protected override void Update()
    {
        var p = transform.Position;
        // NaN compares false, so an unset bound never fires; the comparisons are strict.
        if (p.X < minX || p.Y < minY || p.Z < minZ || p.X > maxX || p.Y > maxY || p.Z > maxZ)
        {
            Destroy(gameObject);
        }
    }
}
