namespace Tarung.Game.Fighter;

// Until moves fire from their buttons, an automated run fires them by call name.
public sealed partial class PlayerController
{
    /// <summary>Makes the local fighter of <paramref name="engine"/> fire the move call <paramref name="call"/>; false when it has none.</summary>
    public static bool AutomationFire(Engine.Engine engine, string call)
    {
        using (engine.Enter())
        {
            if (Local is not { } pc || pc.isDead) return false;
            pc.FireMove(call);
            return true;
        }
    }

    /// <summary>Puts the local fighter of <paramref name="engine"/> at a point, at rest; false when it has none.</summary>
    public static bool AutomationPlace(Engine.Engine engine, float x, float y)
    {
        using (engine.Enter())
        {
            if (Local is not { } pc) return false;
            pc.Transform.Position = new System.Numerics.Vector3(x, y, 0);
            if (pc.m_Body is { } body) body.Velocity = System.Numerics.Vector2.Zero;
            return true;
        }
    }
}
