using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Match.Objects;

/// <summary>
/// A target that spins for everyone when a fighter brushes it and breaks after a few projectile
/// hits; each client counts the hits on its own copy.
/// </summary>
public sealed class musuhdetek : NetworkBehaviour, IContactHandler2D
{
    public Animator? anim;
    public Template? destroyed;
    public NetPlayer? m_Owner;
    public Image? PlayerHealthBar;
    public int MaxHealth = 5;
    public int CurrentHealth;

    bool _broken;

    public override void Awake() => anim ??= GetComponent<Animator>();

    public override void Start()
    {
        CurrentHealth = MaxHealth;
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = 1f;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Bullet")) Hit();
        else if (other.CompareTag("Player"))
        {
            anim?.SetTrigger("putar");
            View?.Rpc(nameof(jalanpak), RpcTarget.All, Net.LocalPlayer);
        }
    }

    void Hit()
    {
        if (_broken) return;
        CurrentHealth -= 1;
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = MaxHealth > 0 ? Math.Clamp((float)CurrentHealth / MaxHealth, 0f, 1f) : 0f;
        if (CurrentHealth > 0) return;
        _broken = true;
        // The remains appear as it breaks, not when the scene is torn down.
        if (destroyed is not null) GameObject.Instantiate(destroyed, Transform.Position, Quaternion.Identity);
        GameObject.Destroy(GameObject);
    }

    /// <summary>Spins the target; who touched it does not matter.</summary>
    public void jalanpak(NetPlayer? player) => anim?.SetTrigger("putar");
}
