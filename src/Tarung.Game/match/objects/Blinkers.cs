using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;

namespace Tarung.Game.Match.Objects;

/// <summary>A box that blink pads move: it lands on the pad's point and is free to fall again half a second later.</summary>
public sealed class ifboxkenablinker : Component, IContactHandler2D
{
    public const float FreeAfter = 0.5f;

    public Rigidbody2D? rb;

    public override void Awake() => rb = GetComponent<Rigidbody2D>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("blinktoright") && !other.CompareTag("blinktoleft")) return;
        if (other.GetComponent<kususblinker>() is not { } pad) return;
        Transform.Position = new Vector3(pad.jaja, Transform.Position.Z);
        Invoke(nameof(JanganHentikan), FreeAfter);
    }

    public void Hentikanini()
    {
        if (rb is not null) rb.Constraints = RigidbodyConstraints2D.FreezeAll;
    }

    public void JanganHentikan()
    {
        if (rb is not null) rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
    }
}
