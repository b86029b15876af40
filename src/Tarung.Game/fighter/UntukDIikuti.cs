using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Fighter;

/// <summary>The point the arena bots measure their distance to (it rides on the follow camera).</summary>
public sealed class UntukDIikuti : Component
{
    static readonly PerEngine<UntukDIikuti> s_instance = new();

    /// <summary>This engine's marker, when its scene has one.</summary>
    public static UntukDIikuti? udidi => s_instance.Get();

    public override void Awake() => s_instance.Set(this);
}
