using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// On the camera: whatever lies on the line from the player to the camera is drawn see-through, and turns solid
/// again in the first frame it no longer blocks the view.
/// </summary>
public class MaskCamera : Component
{
    /// <summary>The object the camera must keep in view.</summary>
    public GameObject? Target;

    public int maskLayers = ~0;
    public List<GameObject?> lastColliderObject = new();
    public List<GameObject?> colliderObject = new();

    /// <summary>Alpha of an object that blocks the view.</summary>
    public const float MaskedAlpha = 0.4f;

    /// <summary>Reach of the view test from the target toward the camera.</summary>
    public const float ViewDistance = 100f;

    // Room for the hits of one frame; a view blocked by more objects than this masks the nearest ones.
    private readonly RaycastHit[] hits = new RaycastHit[32];
    private readonly List<Renderer> renderers = new();

    protected override void Start()
    {
        lastColliderObject = new List<GameObject?>();
        colliderObject = new List<GameObject?>();
    }

    protected override void Update()
    {
        if (!Target.Alive())
        {
            return;
        }
        var from = Target.transform.Position;
        var direction = (transform.Position - from).Normalized();
        // A camera sitting on the target has no line of sight to test: nothing blocks it.
        var count = direction == Vector3.Zero ? 0 : Physics.RaycastNonAlloc(from, direction, hits, ViewDistance, maskLayers);

        lastColliderObject.Clear();
        lastColliderObject.AddRange(colliderObject);
        colliderObject.Clear();
        for (var i = 0; i < count; i++)
        {
            var blocker = hits[i].collider?.gameObject;
            if (blocker is null)
            {
                continue;
            }
            colliderObject.Add(blocker);
            SetAlpha(blocker, MaskedAlpha);
        }
        for (var i = 0; i < lastColliderObject.Count; i++)
        {
            var previous = lastColliderObject[i];
            if (previous is not null && colliderObject.Contains(previous))
            {
                lastColliderObject[i] = null;
            }
        }
        for (var i = 0; i < lastColliderObject.Count; i++)
        {
            var previous = lastColliderObject[i];
            if (previous.Alive())
            {
                SetAlpha(previous, 1f);
            }
        }
    }

    /// <summary>Makes every renderer below the object opaque (alpha 1 or more) or transparent with that alpha.</summary>
    public void SetAlpha(GameObject obj, float alpha)
    {
        obj.GetComponentsInChildren(renderers, includeInactive: true);
        var mode = alpha >= 1f ? RenderingMode.Opaque : RenderingMode.Transparent;
        for (var i = 0; i < renderers.Count; i++)
        {
            var materials = renderers[i].Materials;
            for (var k = 0; k < materials.Length; k++)
            {
                var m = materials[k];
                Common.SetRenderingMode(m, mode);
                m.color = m.color.WithAlpha(alpha);
            }
        }
        renderers.Clear();
    }
}
