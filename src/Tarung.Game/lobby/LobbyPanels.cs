/*
 * Drives the menu panels around online play: a countdown on a join button, the online-play screen,
 * and the switch between the main, battle-royale and team-battle menus. The three components do
 * not call one another; each works on the objects assigned to its public fields and skips those
 * left null. What the player picks outlives the panels in Prefs and in the OfflineMode flag of the
 * engine's lobby client.
 */
using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Lobby;

/// <summary>A five-second countdown that unlocks the join button each time it is shown.</summary>
public sealed class ButtonEnabler : Component
{
    public Text? timer;
    public int cooldown;
    public Button? bubut;

    public override void OnEnable() => StartCoroutine(Countdown());

    private IEnumerator Countdown()
    {
        cooldown = 5;
        // The label reads 5, 4, 3, 2, 1 for a second each; cooldown ends at 0, which is not shown
        // because the final text replaces it.
        for (int i = 0; i < 5; i++)
        {
            if (timer is not null) timer.Content = cooldown.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cooldown--;
            yield return new WaitForSeconds(1f);
        }
        if (timer is not null) timer.Content = "Join Room";
        if (bubut is not null) bubut.Interactable = true;
    }
}

/// <summary>The panels of the online-play screen.</summary>
public sealed class PanelManager : Component
{
    public GameObject? panelnya;
    public GameObject? belumsiappak;
    public GameObject? panelCCU;
    public GameObject? panelprivate;
    public GameObject? panelbtnnya;

    public void bukaPanel()
    {
        AudioManager.instance.PlaySound("click");
        // An offline game leaves this flag set, and while it is on RelayLobby neither joins the
        // lobby nor lists rooms.
        LobbyNet.For(Engine).OfflineMode = false;
        panelnya?.SetActive(true);
        // The two panels get opposite states from one stored text, so reopening the screen also
        // undoes an earlier choice.
        bool typedAddress = Prefs.GetString(PrefKeys.TypedDocument).Contains("iya", StringComparison.Ordinal);
        panelprivate?.SetActive(typedAddress);
        panelbtnnya?.SetActive(!typedAddress);
    }

    public void tutupPanel()
    {
        AudioManager.instance.PlaySound("click");
        panelnya?.SetActive(false);
    }

    public void belumsiap() => belumsiappak?.SetActive(true);
    public void belumsiapCCU() => belumsiappak?.SetActive(false);
    public void closesiap() => belumsiappak?.SetActive(false);
    public void closeCCU() => panelCCU?.SetActive(false);
    public void donateyuk() { }

    public IEnumerator ahaha()
    {
        yield return new WaitForSeconds(0.3f);
    }
}

/// <summary>The battle-royale and team-battle panels of the main menu.</summary>
public sealed class menupenyala : Component
{
    public GameObject? panelbattleroyale;
    public GameObject? panelmenuawal;
    public GameObject? panelteambattle;
    public GameObject? panelregister;

    public void tunjukanmenubattleroyale()
    {
        Prefs.SetString(PrefKeys.SetsArena, "tidak");
        Prefs.SetString(PrefKeys.InCustomArena, "tidak");
        // The target is reached by name through Invoke, so a search for direct calls to
        // battleroyaleyo finds none.
        Invoke(nameof(battleroyaleyo), 0f);
        AudioManager.instance.PlaySound("click");
    }

    public void battleroyaleyo() => Engine.Scenes.Load(SceneNames.Lobby);

    public void tunjukanteambattle()
    {
        Prefs.SetString(PrefKeys.SetsArena, "tidak");
        Prefs.SetString(PrefKeys.InCustomArena, "tidak");
        Invoke(nameof(teambattleyo), 0f);
        AudioManager.instance.PlaySound("click");
    }

    public void teambattleyo()
    {
        panelteambattle?.SetActive(true);
        panelmenuawal?.SetActive(false);
        panelbattleroyale?.SetActive(false);
    }

    public void klikback()
    {
        panelbattleroyale?.SetActive(false);
        panelteambattle?.SetActive(false);
        panelmenuawal?.SetActive(true);
    }
}
