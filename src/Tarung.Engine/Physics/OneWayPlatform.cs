namespace Tarung.Engine.Physics;

/// <summary>
/// Makes the solid shapes of this object one-way: a body coming from below (against the object's
/// up axis) passes through, a body coming from above lands on it.
/// </summary>
public sealed class OneWayPlatform : Component
{
    public override void OnEnable() => PhysicsModule.Of(Engine).PlatformChanged(GameObject);
    public override void OnDisable() => PhysicsModule.Of(Engine).PlatformChanged(GameObject);
}
