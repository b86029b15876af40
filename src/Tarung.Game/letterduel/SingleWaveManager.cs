/*
 * Grows and fades a wave on each client by that client's own clock, and passes its letter on when
 * it touches a player. The wave's owner alone removes it, while the touched player's owner alone
 * applies the letter, which PlayerInfo then streams to the others.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.LetterDuel;

/// <summary>A growing, fading wave that gives its letter to the other players it reaches.</summary>
public sealed class SingleWaveManager : Component, IContactHandler2D
{
    public string State = "";
    public float timeSinceCreation;
    public float waveTimeOfLife = 1.5f;

    public static string? LetterOf(string tag) => tag switch
    {
        "WaveA" => "A",
        "WaveC" => "C",
        "WaveG" => "G",
        "WaveT" => "T",
        _ => null,
    };

    private IDuelNet Net => DuelNet.For(Engine);

    public override void Update()
    {
        if (timeSinceCreation > waveTimeOfLife)
        {
            // Other clients leave the wave at its last size until the owner's removal arrives.
            if (Net.IsMine(GameObject)) Net.Destroy(GameObject);
            return;
        }
        timeSinceCreation += Engine.Time.DeltaTime;
        float s = 4f * timeSinceCreation;
        Transform.LocalScale = new Vector3(s, s, s);
        float alpha = 1f - timeSinceCreation / waveTimeOfLife;
        // Alpha drops below 0.3 after about 1.05 seconds; from then on the sprite keeps its last
        // value.
        if (alpha >= 0.3f && GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = sprite.Color.WithAlpha(alpha);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var player = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (!player.CompareTag("Player") || !Net.IsMine(player) || Net.IsMine(GameObject)) return;
        if (LetterOf(Tag) is not { } letter) return;
        player.GetComponent<PlayerInfo>()?.ReceiveState(letter);
    }
}
