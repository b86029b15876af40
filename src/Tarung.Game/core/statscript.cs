/*
 * Opens and closes the stats panel through comingson.Show and stores the skin choice in the
 * preferences.
 */
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

public sealed class statscript : Component
{
    public GameObject? panelstats;

    public void munculkanyah() => comingson.Show(panelstats, true);
    public void closepanel() => comingson.Show(panelstats, false);

    /// <summary>Velmo's skin choice; only the two exact texts count.</summary>
    public void setsebagai(string siapa)
    {
        // There is no default case, so any other text, null included, leaves the stored choice as
        // it was.
        switch (siapa)
        {
            case "velmobase": Engine.Prefs.SetString(PrefKeys.VelmoSkin, ""); break;
            case "velmo1": Engine.Prefs.SetString(PrefKeys.VelmoSkin, "velmo1"); break;
        }
    }
}
