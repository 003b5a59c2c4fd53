using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Scrolls the main texture of its renderer along V (conveyor belts, water strips).</summary>
public class ShaderOffset : Component
{
    public float speed = 10f;
    public Renderer? renderer;
    public Material? material;
    public float Ty1;
    public float offsetY;

    private const string MainTex = "_MainTex";

    protected override void Start()
    {
        renderer = GetComponent<Renderer>();
        material = renderer?.material;
    }

    protected override void Update()
    {
        if (material is null)
        {
            return;
        }
        if (Ty1 == 0f)
        {
            Ty1 = transform.LocalScale.Z / material.GetTextureScale(MainTex).Y;
        }
        // A flat object or a zero tiling gives no finite scroll length; the texture then stays put.
        if (Ty1 == 0f || !float.IsFinite(Ty1))
        {
            return;
        }
        offsetY += Time.DeltaTime * speed / Ty1;
        material.SetTextureOffset(MainTex, new Vector2(0f, offsetY));
    }
}
