using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Match;

/// <summary>The automatic team pick shared by the match manager and the scene's pick component.</summary>
public static class TeamPick
{
    /// <summary>Presses red when its marker is up, else asks for the blue try 2 s later.</summary>
    public static void Check(Component owner, Button? red, GameObject? redActive, string blueMethod)
    {
        // A player who already chose keeps the choice.
        if (!StillChoosing(owner)) return;
        if (redActive is { ActiveInHierarchy: true })
        {
            // The click handlers run even on a button the player could not press now.
            red?.OnClick.Invoke();
            owner.Engine.Log.Info("terpanggil");
        }
        else owner.Invoke(blueMethod, 2f);
    }

    public static void PickBlue(Component owner, Button? blue, GameObject? blueActive)
    {
        var log = owner.Engine.Log;
        if (!StillChoosing(owner)) return;
        if (blueActive is { ActiveInHierarchy: true })
        {
            blue?.OnClick.Invoke();
            log.Info("terpanggilbiru");
        }
        else log.Info("do nothing");
    }

    static bool StillChoosing(Component owner) => Tarung.Net.Client.NetworkClient.For(owner.Engine).LocalPlayer.Team == Tarung.Net.NetTeam.None;
}

/// <summary>The scene's automatic team pick: shows its choice 3 s in, and tries a team 3 s after that.</summary>
public sealed class munculkangameobject : Component
{
    public GameObject? btnpiliihan;
    public Button? btnmerah, btnbiru;
    public GameObject? btngomerah, btngobiru;

    public override void Start() => Invoke(nameof(cobasaja), 3f);

    public void cobasaja()
    {
        btnpiliihan?.SetActive(true);
        Invoke(nameof(cekbuttonnyabro), 3f);
    }

    public void cekbuttonnyabro() => TeamPick.Check(this, btnmerah, btngomerah, nameof(pilihbiru));

    public void pilihbiru() => TeamPick.PickBlue(this, btnbiru, btngobiru);
}

/// <summary>A team zone: walking the local fighter in joins its team.</summary>
public sealed class pensetteamnya : Component, IContactHandler2D
{
    public string teamapa = "";
    public Text? textteamblue, textteamred;
    public int intmerah, intbiru;
    public bool tertambahred, tertambahblue;

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Each client reacts to its own fighter only; another player's fighter is that player's business.
        if (!IsLocalFighter(other)) return;
        var gm = GameManager.Instance;
        if (teamapa == TeamNames.Red)
        {
            gm?.akumautimmerah();
            if (!tertambahred) { intmerah++; tertambahred = true; }
            Show(textteamred, intmerah);
        }
        else if (teamapa == TeamNames.Blue)
        {
            gm?.akumautimbiru();
            if (!tertambahblue) { intbiru++; tertambahblue = true; }
            Show(textteamblue, intbiru);
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!IsLocalFighter(other)) return;
        if (teamapa == TeamNames.Red && tertambahred) { intmerah--; tertambahred = false; Show(textteamred, intmerah); }
        else if (teamapa == TeamNames.Blue && tertambahblue) { intbiru--; tertambahblue = false; Show(textteamblue, intbiru); }
    }

    static void Show(Text? text, int n)
    {
        if (text is not null) text.Content = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static bool IsLocalFighter(Collider2D other)
    {
        var local = PlayerController.Local;
        if (local is null) return false;
        for (var t = other.GameObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, local.GameObject)) return true;
        return false;
    }
}

/// <summary>The notice in front of a base, shown once to the fighter of that base's team.</summary>
public sealed class pencekpenymangat : Component, IContactHandler2D
{
    public GameObject? panelpenymangat;
    public bool merah, biru;
    public bool terpergi;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!pensetteamnya.IsLocalFighter(other)) return;
        string team = PlayerController.Local?.akujaditeamapayah ?? "";
        if (terpergi) return;
        if ((team == TeamNames.Red && merah) || (team == TeamNames.Blue && biru)) panelpenymangat?.SetActive(true);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!pensetteamnya.IsLocalFighter(other)) return;
        string team = PlayerController.Local?.akujaditeamapayah ?? "";
        if (team is not (TeamNames.Red or TeamNames.Blue)) return;
        panelpenymangat?.SetActive(false);
        terpergi = true;
    }
}

/// <summary>Which character objects (the local character's move panels) the team start shows for a "Character" key.</summary>
public static class TeamCharacters
{
    /// <summary>(key contained in "Character", object), in the order they are tested.</summary>
    public static readonly (string Key, string Object)[] Rows =
    [
        ("Lantrow", "lantrow"), ("Vask", "vask"), ("Hulvek", "Hulvek"), ("Porrel", "Porrel"), ("Quobel", "quobel"),
        ("wenlaki", "wenlaki"), ("GandroTrash", "gandrotrash"), ("Kastor", "stickman"), ("Dromi", "dromi"),
        ("Yellic", "yellic"), ("Velmo", "velmo"), ("sorriko", "sorriko"),
        ("Pirsol", "pirsol"), ("Noffa", "noffa"), ("Pellar", "pellar"), ("Ombrel", "ombrel"), ("Quillon", "qil"),
        ("Tulb", "tulb"), ("Fenn", "fenn"), ("Oska", "oska"), ("Tarn", "tarn"), ("Umbrak", "umbrak"), ("Ulvast", "ulvast"),
        ("Hit", "hit"), ("Custom", "custom"), ("Rastel", "rastel"), ("Drumo", "drumo"), ("Gallun", "Gallun"),
        ("Rhavo", "Rhavo"), ("Pemmick", "Pemmick"), ("Pazzot", "Pazzot"), ("Wirra", "Wirra"), ("IceUser", "IceUser"),
    ];

    /// <summary>The arena move panel a character object is: the panel of the same name, but for IceUser's.</summary>
    public static string PanelOf(string characterObject) => characterObject == "IceUser" ? "iceuser" : characterObject;

    public static IEnumerable<string> Shown(string character)
    {
        foreach (var (key, obj) in Rows)
            if (character.Contains(key, StringComparison.Ordinal)) yield return obj;
    }
}
