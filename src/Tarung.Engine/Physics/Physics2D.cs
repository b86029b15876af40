/*
 * Gives static access to the physics of the current engine. Queries and settings look up the
 * PhysicsModule of Engine.Current and pass their arguments on, so no state is kept here and the
 * module does the work. The defaults are decided here: rays and box casts have no length limit,
 * and most queries skip layer 2.
 */
using System.Numerics;

namespace Tarung.Engine.Physics;

/// <summary>2-D physics queries and settings of the current engine.</summary>
public static class Physics2D
{
    /// <summary>
    /// In two's complement -1 has all 32 bits set, so no layer is masked out.
    /// </summary>
    public const int AllLayers = -1;
    /// <summary>
    /// A mask, not a layer number: layer 2 becomes bit value 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>The mask queries use when none is given: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Looked up on each use rather than stored, so calls follow Engine.Current when it changes.
    /// </summary>
    private static PhysicsModule M => PhysicsModule.Of(Engine.Current);

    public static Vector2 Gravity { get => M.Gravity; set => M.Gravity = value; }

    /// <summary>Whether queries report trigger shapes (on by default).</summary>
    public static bool QueriesHitTriggers { get => M.QueriesHitTriggers; set => M.QueriesHitTriggers = value; }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => M.Raycast(origin, direction, distance, layerMask);

    public static int Raycast(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => M.Raycast(origin, direction, results, distance, layerMask);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => M.RaycastAll(origin, direction, distance, layerMask);

    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
        => M.Linecast(start, end, layerMask);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
        => M.OverlapPoint(point, layerMask);

    public static Collider2D? OverlapArea(Vector2 pointA, Vector2 pointB, int layerMask = DefaultRaycastLayers)
        => M.OverlapArea(pointA, pointB, layerMask);

    /// <summary>
    /// Unlike the other queries this defaults to AllLayers, so shapes on the "Ignore Raycast" layer
    /// are not masked out.
    /// </summary>
    public static int OverlapCollider(Collider2D collider, Collider2D[] results, int layerMask = AllLayers)
        => M.OverlapCollider(collider, results, layerMask);

    public static RaycastHit2D[] BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => M.BoxCastAll(origin, size, angle, direction, distance, layerMask);

    /// <summary>
    /// Asks the current engine's module, whereas Collider2D.IsTouching asks the collider's own
    /// module and answers false when it has none.
    /// </summary>
    public static bool IsTouching(Collider2D a, Collider2D b) => M.IsTouching(a, b);

    public static void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true) => M.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider2D a, Collider2D b) => M.GetIgnoreCollision(a, b);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => M.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => M.GetIgnoreLayerCollision(layer1, layer2);
}
