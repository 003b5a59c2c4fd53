using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// The running engine's physics: gravity, the layer-collision matrix and queries. Every query takes a length and a
/// layer mask, hits trigger colliders too, reports one hit per collider and leaves out a collider that a ray starts
/// inside. The buffer forms (<see cref="RaycastNonAlloc(Vector3, Vector3, RaycastHit[], float, int)"/>,
/// <see cref="OverlapSphereNonAlloc"/>) allocate nothing.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast": the mask rays use when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);

    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask of the "Ignore Raycast" layer alone.</summary>
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycast;

    private static PhysicsWorld World => PhysicsWorld.Of(Engine.Require());

    /// <summary>Acceleration of every rigid body that uses gravity; (0, -9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Makes two layers pass through each other (or collide again); triggers between them stop reporting too.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Engine.Require().LayerCollisions.SetIgnore(layer1, layer2, ignore);

    /// <summary>Whether two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Engine.Require().LayerCollisions.GetIgnore(layer1, layer2);

    /// <summary>Whether a ray meets any collider within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    /// <summary>Whether a ray meets any collider within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along a ray into <paramref name="results"/>, nearest first; returns how many were written (the nearest ones when the buffer is short).</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.RaycastAll(origin, direction, results, maxDistance, layerMask);

    /// <summary>Every collider along a ray into <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.RaycastAll(ray.origin, ray.direction, results, maxDistance, layerMask);

    /// <summary>Every collider along a ray, nearest first, as a new array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.RaycastAllNew(origin, direction, maxDistance, layerMask);

    /// <summary>Every collider along a ray, nearest first, as a new array.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Queries.RaycastAllNew(ray.origin, ray.direction, maxDistance, layerMask);

    /// <summary>The first collider the segment from <paramref name="start"/> to <paramref name="end"/> crosses.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        return World.Queries.Raycast(start, d, out hitInfo, d.Length(), layerMask);
    }

    /// <summary>Whether the segment from <paramref name="start"/> to <paramref name="end"/> crosses any collider.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>Colliders touching or inside a sphere, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        World.Queries.OverlapSphereNew(position, radius, layerMask);

    /// <summary>Colliders touching or inside a sphere into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers) =>
        World.Queries.OverlapSphere(position, radius, results, layerMask);

    /// <summary>Whether any collider touches or lies inside a sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) =>
        World.Queries.CheckSphere(position, radius, layerMask);
}
