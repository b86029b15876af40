using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Match.Objects;

/// <summary>A coin: any fighter's touch plays its sound and takes it; only this client's own fighter is paid.</summary>
public sealed class coinkusus : Component, IContactHandler2D
{
    bool _taken;

    public void OnCollisionEnter2D(Collision2D collision) => Touched(collision.GameObject);

    void Touched(GameObject other)
    {
        if (_taken || (!other.CompareTag("LocalPlayer") && !other.CompareTag("Player"))) return;
        _taken = true;
        CoinPay.ForTouch(other);
        AudioManager.instance.PlaySound("coins");
        GameObject.Destroy(GameObject);
    }
}

/// <summary>What a coin pays, and to whom: the local player's own fighter alone, never a bot or another player's copy.</summary>
public static class CoinPay
{
    public static bool ForTouch(GameObject fighter)
    {
        if (!fighter.CompareTag("LocalPlayer")) return false;
        if (fighter.GetComponent<PlayerController>() is not { iniai: false }) return false;
        Coins.AddPickUp();
        return true;
    }
}
