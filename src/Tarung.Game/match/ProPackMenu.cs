using Tarung.Engine;
using Tarung.Game.Core;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Match;

/// <summary>
/// The menu's pro-pack offer and its panels: the pre-purchase is only a request (no coins move);
/// the fighter turns it into a purchase when it spawns in the next room.
/// </summary>
public sealed class custom : Component
{

    public GameObject? panelstats;
    public GameObject? panelcustom;
    public GameObject? terbelikannya;
    public GameObject? panelsmuahuruf;
    public GameObject? paneluangtidakcukup;
    public GameObject? panelwipnya;
    public bool sudahdibeli;

    /// <summary>The pre-purchase for a character key (roster spelling): "wenlaki" or "Pellar".</summary>
    public void BeliPropack(string namakarakter)
    {
        if (namakarakter == "wenlaki") Request(r => r.propackwenl = true);
        if (namakarakter == "Pellar") Request(r => r.propackpellar = true);
    }

    void Request(Action<GameControl> mark)
    {
        var record = GameControl.control;
        if (record is null || Coins.Balance < UIManager.PropackPrice || record.sudahdibeli)
        {
            panelsmuahuruf?.SetActive(false);
            paneluangtidakcukup?.SetActive(true);
            return;
        }
        mark(record);
        record.Save();
        terbelikannya?.SetActive(true);
        panelsmuahuruf?.SetActive(false);
        paneluangtidakcukup?.SetActive(false);
    }

    public void munculstats(string imageName)
    {
        panelstats?.SetActive(true);
        Engine.Prefs.SetString(PrefKeys.ProPackStatistic, imageName);
    }

    public void closepanelstatsparah() => panelstats?.SetActive(false);
    public void munculkanpanel() => panelcustom?.SetActive(true);
    public void closepanel() => panelcustom?.SetActive(false);
    public void munculkanpanelwip() => panelwipnya?.SetActive(true);
    public void munculkanpanelwipclose() => panelwipnya?.SetActive(false);
}
