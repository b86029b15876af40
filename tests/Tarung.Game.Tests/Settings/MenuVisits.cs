using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Settings;

/// <summary>Ways into the main menu for tests that are about what lies past its first-visit guidance.</summary>
public static class MenuVisits
{
    /// <summary>
    /// The menu as a later visit of the run finds it: the guide was followed (the run's intro flag is
    /// saved), so the play area shows and every tab is open.
    /// </summary>
    public static void OpenGuided(HeadlessHost host)
    {
        host.LoadScene("Levels");
        host.Step();
        using (host.Enter())
        {
            GameControl.control!.awalan = true;
            GameControl.control.Save();
        }
        host.LoadScene("Levels");
        host.Step();
    }

    /// <summary>Turns the menu's play area through its pages, running <paramref name="look"/> on each.</summary>
    public static void OnEveryPage(HeadlessHost host, Action<int> look)
    {
        ScrollSnapRect pager;
        using (host.Enter()) pager = GameObject.FindObjectsOfType<ScrollSnapRect>().Single();
        for (int page = 0; page < pager.PageCount; page++)
        {
            using (host.Enter()) pager.SetPage(page);
            host.Step();
            look(page);
        }
    }

    /// <summary>Puts the menu's play area on the page that holds the named object; false when no page does.</summary>
    public static bool ShowPageOf(HeadlessHost host, string name)
    {
        ScrollSnapRect? pager;
        using (host.Enter())
        {
            if (GameObject.Find(name) is not null) return true;
            pager = GameObject.FindObjectsOfType<ScrollSnapRect>().SingleOrDefault();
        }
        for (int page = 0; pager is not null && page < pager.PageCount; page++)
        {
            using (host.Enter()) pager.SetPage(page);
            host.Step();
            using (host.Enter())
                if (GameObject.Find(name) is not null) return true;
        }
        return false;
    }
}
