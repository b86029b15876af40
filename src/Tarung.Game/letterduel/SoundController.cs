using Tarung.Engine;

namespace Tarung.Game.LetterDuel;

/// <summary>A one-shot sound object: its creator removes it once the sound has played.</summary>
public sealed class SoundController : Component
{
    public override void Update()
    {
        var net = DuelNet.For(Engine);
        if (!net.IsMine(GameObject)) return;
        if (GetComponent<AudioSource>() is { IsPlaying: true }) return;
        net.Destroy(GameObject);
    }
}
