using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Round pieces (orbs, coins, bullets, bystanders' bodies) drawn with half their faces (the coarse built-in shape)
/// once they are far enough to be small on screen: a pickup ball a dozen pixels across costs the software renderer
/// its 720 triangles all the same. The switch distance is where the coarse outline lies within half a pixel of the
/// fine one in the game's view.
/// </summary>
public static class RoundParts
{
    /// <summary>Pixels a unit spans one unit away in the game's view (960 pixels tall, a 60° field of view).</summary>
    public const float PixelsPerRadian = 831f;

    /// <summary>
    /// The largest radius on screen, in pixels, at which the coarse outline (12 faces around) stays within half a pixel
    /// of the fine one (24 around): it falls short of the fine one by r (1 - cos 15°) at most.
    /// </summary>
    public const float CoarseRadiusPixels = 14.5f;

    /// <summary>The distance beyond which a round piece of <paramref name="radius"/> world units is drawn coarse.</summary>
    public static float CoarseDistance(float radius) => radius * PixelsPerRadian / CoarseRadiusPixels;

    /// <summary>
    /// Gives a renderer the built-in shape and, for round shapes, its coarse form beyond the distance where the piece
    /// is small on screen, measured from its size in the world as it is drawn (the built-in shapes are one unit
    /// across, so the radius is half its largest scale).
    /// </summary>
    public static void Use(MeshRenderer renderer, PrimitiveType shape)
    {
        renderer.mesh = Mesh.Primitive(shape);
        renderer.midMesh = null;
        var coarse = Mesh.CoarsePrimitive(shape);
        if (!ReferenceEquals(coarse, renderer.mesh))
        {
            renderer.farMesh = coarse;
            renderer.farDistance = CoarseDistance(0.5f);
            renderer.farDistanceScales = true;
        }
    }
}
