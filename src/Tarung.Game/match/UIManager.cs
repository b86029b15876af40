using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Match;

/// <summary>The match HUD (per engine). The death and respawn panels and the pro pack come with the HUD.</summary>
public sealed class UIManager : Component
{
    static readonly PerEngine<UIManager> s_instance = new();

    public static UIManager? instance => s_instance.Get();

    /// <summary>This scene is a custom arena: its spawners are spawn points.</summary>
    public bool adadicustomarena;

    public override void Awake() => s_instance.Set(this);

    /// <summary>The in-match pro-pack purchase; the HUD fills it in.</summary>
    public void BuyPropack() { }
}
