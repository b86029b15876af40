namespace Tarung.Engine;

/// <summary>Base of the 2-D shapes. Filled in by the physics layer.</summary>
public abstract class Collider2D : Component
{
}
