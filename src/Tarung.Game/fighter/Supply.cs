using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Fighter;

public enum SupplyType
{
    Ammo = 0,
    Potion = 1,
}

/// <summary>
/// A supply drop: shots or health for the fighter that touches it; it goes on the first touch. The
/// match's supply manager drops them; the fighter reads what it holds.
/// </summary>
public sealed class Supply : Component, IContactHandler2D
{
    public SupplyType type;
    public int IncreaseAmount;
    public float LifeTime = 10f;

    bool _taken;

    public override void Start()
    {
        if (LifeTime > 0) GameObject.Destroy(GameObject, LifeTime);
    }

    /// <summary>A new drop's amount: 10 to 39 health, or 5 to 9 shots.</summary>
    public static int DrawAmount(SupplyType type, Func<int, int, int> range) =>
        type == SupplyType.Potion ? range(10, 40) : range(5, 10);

    // The fighter's own handler of the same contact still finds the drop: removal waits for the frame's end.
    public void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.Collider.GameObject;
        if (_taken || !(other.CompareTag("Player") || other.CompareTag("LocalPlayer"))) return;
        _taken = true;
        AudioManager.instance.PlaySound("spel");
        GameObject.Destroy(GameObject);
    }
}
