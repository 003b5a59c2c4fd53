/*
 * Changes the fighter's speed while it overlaps the trigger, and sets the arrows up once at start.
 * Start reverses them for a positive percentage and scales their tiling by the walkway's Z scale.
 * Entering adds the percentage to the fighter and leaving subtracts it, so the value must not
 * change in between.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A moving walkway: the fighter walks at (1 − <see cref="slowSpeedPercent"/>) of its speed while on it (a
/// negative value speeds it up); its arrows scroll against the walking direction when it slows.
/// </summary>
public sealed class Escalator : Component
{
    public Renderer? arrowRenderer;
    public MapTiling? mapTiling;
    public ShaderOffset? shaderOffset;
    public float slowSpeedPercent = 0.2f;

    protected override void Start()
    {
        // Zero or a negative value keeps the arrows' configured direction.
        if (slowSpeedPercent > 0f)
        {
            if (shaderOffset is not null)
            {
                shaderOffset.speed = -shaderOffset.speed;
            }
            if (mapTiling is not null)
            {
                mapTiling.tiling.Y = -mapTiling.tiling.Y;
            }
        }
        if (mapTiling is null || arrowRenderer is null)
        {
            return;
        }
        var materials = arrowRenderer.Materials;
        if (mapTiling.matIndex < 0 || mapTiling.matIndex >= materials.Length)
        {
            return;
        }
        var m = materials[mapTiling.matIndex];
        // Runs after the sign flip, so the material gets both: tiling 2 at Z scale 5 becomes -10
        // when slowing.
        mapTiling.tiling.Y *= transform.LocalScale.Z;
        mapTiling.tiling.X = m.GetTextureScale("_MainTex").X;
        m.SetTextureScale("_MainTex", new Vector2(mapTiling.tiling.X, mapTiling.tiling.Y));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The name is tested on the collider's own object, so a differently named child collider
        // of the fighter doesn't add the percentage again.
        if (other.gameObject.Name == Prop.FighterName && other.GetComponentInParent<PersonPlayer>() is { } fighter)
        {
            fighter.AddPropSlowSpeedPercent(slowSpeedPercent);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.Name == Prop.FighterName && other.GetComponentInParent<PersonPlayer>() is { } fighter)
        {
            fighter.SubPropSlowSpeedPercent(slowSpeedPercent);
        }
    }
}
