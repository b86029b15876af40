namespace Tarung.Engine;

/// <summary>What a solid contact reports. Filled in by the physics layer.</summary>
public class Collision2D
{
}
