/*
 * Forwards static calls to the physics of whichever world is current, holding no state of its own
 * beyond constant masks. Casts and sphere tests take a layer bit mask and a trigger rule, and the
 * world flushes pending changes before it answers them. Settings and layer pairs belong to that
 * one world, so they do not carry over when another becomes current.
 */
using System.Numerics;

namespace KartEngine;

/// <summary>Physics facade for game code: queries and settings of the current world's physics.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    /// <summary>
    /// A mask (1 &lt;&lt; 2 = 4), not a layer number; read as a number, 4 would be Water.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each access, so a change of current world takes effect at the next call.
    /// </summary>
    static PhysicsWorld W => World.Current.Physics;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    /// <summary>
    /// Consulted only by queries passing UseGlobal; Collide and Ignore override it.
    /// </summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    /// <summary>
    /// The direction need not be unit length, as the world normalises it; a zero direction or a
    /// maxDistance of 0 or less returns false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Costs as much as the full form: the nearest hit is still found, then dropped.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Skips colliders already overlapped at the start, so pair it with CheckSphere when those
    /// matter.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Defaults to AllLayers, so unlike the casts it also reports "Ignore Raycast" objects.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Stops once results is full, so a return equal to its length may mean more overlaps; entries
    /// past the count keep their old contents.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Queries filter by their own mask and do not consult these pairs.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Push transforms moved since the last step into the bodies now (queries then see them).</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}
