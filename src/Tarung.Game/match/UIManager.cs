using System.Collections;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Match;

/// <summary>
/// The match HUD (per engine). Until its full death screen arrives, a death shows the player's
/// score line on <see cref="respawnPanel"/> and the revive key brings the fighter back.
/// </summary>
public sealed class UIManager : Component
{
    public const string ReviveButton = "Match.Revive";

    static readonly PerEngine<UIManager> s_instance = new();

    public static UIManager? instance => s_instance.Get();

    public GameObject? respawnPanel;
    public bool adadicustomarena;
    public bool teamBattle;

    bool _waiting;

    public override void Awake() => s_instance.Set(this);

    public static void Bind(InputBindings bindings) => bindings.BindButton(ReviveButton, Key.Enter);

    /// <summary>The death sequence of the local fighter; the fighter starts it once per death.</summary>
    public IEnumerator OnPlayerDie()
    {
        GameManager.instance?.CobaTayangkan();
        respawnPanel?.SetActive(true);
        _waiting = true;
        yield break;
    }

    public override void Update()
    {
        if (_waiting && Engine.Input.GetButtonDown(ReviveButton))
        {
            if (teamBattle) OnPlayerRespawnTeamBattle();
            else OnPlayerRespawn();
        }
    }

    public void OnPlayerRespawn()
    {
        if (!TakeWait(out var pc)) return;
        if (adadicustomarena) pc.CustomRespawn();
        else pc.Respawn();
    }

    public void OnPlayerRespawnTeamBattle()
    {
        if (TakeWait(out var pc)) pc.RespawnTeam();
    }

    bool TakeWait(out PlayerController pc)
    {
        pc = PlayerController.Local!;
        if (!_waiting || pc is null) return false;
        _waiting = false;
        respawnPanel?.SetActive(false);
        return true;
    }

    /// <summary>The in-match pro-pack purchase; the HUD fills it in.</summary>
    public void BuyPropack() { }
}
