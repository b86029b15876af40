using Tarung.Engine;

namespace Tarung.Game.LetterDuel;

/// <summary>A letter pickup: a player that touches it takes its letter, and the pickup asks to be removed.</summary>
public sealed class ResourceController : Component, IContactHandler2D
{
    public static string? LetterOf(string tag) => tag switch
    {
        "ResourceA" => "A",
        "ResourceT" => "T",
        "ResourceG" => "G",
        "ResourceC" => "C",
        _ => null,
    };

    public void OnTriggerEnter2D(Collider2D other)
    {
        var player = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (!player.CompareTag("Player")) return;
        if (LetterOf(Tag) is not { } letter) return;
        player.GetComponent<PlayerInfo>()?.ReceiveState(letter);
        // Every client asks; only the master's request, which created the pickup, is accepted.
        DuelNet.For(Engine).Destroy(GameObject);
    }
}
