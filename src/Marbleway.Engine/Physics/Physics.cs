using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Physics settings and queries of the current context.</summary>
public static class Physics
{
    private static PhysicsWorld World => EngineContext.Require().Physics;

    /// <summary>World gravity, (0, −9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <summary>Whether ray casts and overlap queries report trigger colliders (yes by default).</summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>; layer 2 is skipped by the default mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray hits within the distance, nearest first, one hit per collider.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>Colliders touching or inside the sphere, each once.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers) =>
        World.OverlapSphere(position, radius, layerMask);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.OverlapSphere(position, radius, layerMask).Length > 0;

    /// <summary>
    /// Raised after a physics step threw. The exception is logged; the frame goes on without
    /// further steps, and bodies the failed step left broken take whatever pose their owner sets.
    /// </summary>
    public static event Action<Exception>? stepFailed
    {
        add => EngineContext.Require().PhysicsStepFailed += value;
        remove
        {
            if (EngineContext.Current is { } context) context.PhysicsStepFailed -= value;
        }
    }

    /// <summary>Pushes changed transforms to their bodies now; queries and steps do this themselves.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
