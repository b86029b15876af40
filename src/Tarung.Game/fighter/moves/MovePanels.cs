using Tarung.Engine;

namespace Tarung.Game.Fighter.Moves;

/// <summary>One special-move panel: the text a character key must contain, the panel's name and its buttons.</summary>
public sealed record MovePanel(string Key, string Name, string[] Buttons);

/// <summary>
/// The 45 special-move panels in the order they are switched on, what each holds, and the keys that
/// press its buttons (one binding set per character, active while that character is the local fighter).
/// </summary>
public static class MovePanels
{
    /// <summary>The character a missing or unknown key plays as, and whose panel it shows.</summary>
    public const string Fallback = "Kastor";

    /// <summary>Keys in panel order; the arena's own keys (moving, jumping, chat, leaving, the menu) stay clear.</summary>
    public static readonly Key[] PanelKeys = [Key.J, Key.K, Key.U, Key.I, Key.O, Key.P, Key.H, Key.N, Key.G, Key.F, Key.R, Key.Y];

    // Legend. new(text the character key contains, panel name, buttons): each button is a move row's
    // button; the panel's keys press them in order (the first button J, the second K, ...).
    public static readonly IReadOnlyList<MovePanel> Rows =
    [
        new("Lantrow", "lantrow", ["pellhit", "Apemmi5", "Apemmi6", "Apemmi7"]),
        new("Vask", "vask", ["Vask2", "Vask3", "Avelmo1", "Avelmo4"]),
        new("Hulvek", "Hulvek", ["Asorbhit", "Awenl2", "Awenl4", "Awenl7"]),
        new("Porrel", "Porrel", ["velmohit", "Blink", "BlinkUp", "BlinkDown", "YellicTholl"]),
        new("Quobel", "quobel", ["AttackHit", "Astick3", "Astick4", "Astick5", "zorvik"]),
        new("Kastor", "stickman", ["Astick1", "Astick2", "Astick3", "Astick4", "Astick5", "Berubahkastor", "AttackHit"]),
        new("GandroTrash", "gandrotrash", ["velmohit", "noffa1", "noffa4", "noffa10"]),
        new("wenlaki", "wenlaki", ["Awenl1", "Awenl2", "Awenl3", "Awenl4", "Awenl5", "Awenl6", "Awenl7", "AttackHitwenl"]),
        new("brevo", "brevo", []),
        new("Dromi", "dromi", ["WardrelDromi", "DromiSwap", "Adrom1", "Adrom2", "Adrom3", "AttackHitdromi", "Blink", "BlinkUp"]),
        new("Yellic", "yellic", ["LeftG", "RightG", "UpG", "DownG", "DoBlink", "Blink", "BlinkUp", "BlinkDown", "YellicTholl", "YellicShuriken"]),
        new("Velmo", "velmo", ["Avelmo1", "Avelmo2", "Avelmo3", "Avelmo4", "Avelmo5", "velmohit"]),
        new("sorriko", "sorriko", ["Asorb1", "Asorb2", "Asorb3", "Asorb4", "Asorb5", "Asorbhit"]),
        new("Vintah", "vintah", []),
        new("Wix", "Wix", []),
        new("Tovvanik", "Tov", []),
        new("Frella", "fre", []),
        new("Nadder", "nadd", []),
        new("Pirsol", "pirsol", ["pirsol1", "pirsol2", "pirsol3", "pirsol4", "pirsol5", "pirsol6"]),
        new("Noffa", "noffa", ["noffa1", "noffa2", "noffa3", "noffa4", "noffa5", "noffa6", "noffa7", "noffa8", "noffa9", "noffa10", "noffajumpatck"]),
        new("Pellar", "pellar", ["pell1", "pell2", "pell3", "pellhit"]),
        new("Ombrel", "ombrel", ["ombr1", "ombr2", "ombr3", "zorvik", "ombrhit"]),
        new("Ostrin", "ostrin", []),
        new("Jesk", "jesk", []),
        new("Quillon", "qil", ["Qil1", "Qil2", "Qil3", "Qil7"]),
        new("Muvvel", "muvvel", []),
        new("Tulb", "tulb", ["Atulb1", "Atulb2", "Atulb3", "Atulb4", "Atulb5"]),
        new("Fenn", "fenn", ["Afenn1", "Afenn3", "FennCharge", "Fennhit", "Afenn2"]),
        new("Hebbo", "hebbo", []),
        new("Korv", "korv", []),
        new("Lobbet", "lobbet", []),
        new("Oska", "oska", ["Amido1", "Amido2", "Amido3", "Amido4", "Amido5", "Amido6", "Amido7", "Berubahkastor"]),
        new("Tarn", "tarn", ["Atarn1", "Atarn2", "BerubahTarn"]),
        new("Umbrak", "umbrak", ["ombr1", "Abtarn1", "Abtarn2", "Abtarn3"]),
        new("Ulvast", "ulvast", ["ja1", "ja2", "ja3", "Atulb1", "Atulb3"]),
        new("Hit", "hit", ["AttackHitdromi", "Adrom1", "Adrom2", "Adrom3"]),
        new("Custom", "custom", []),
        new("Rastel", "rastel", ["Arastel1", "Arastel2", "Arastel3"]),
        new("Drumo", "drumo", ["Adrumo1", "Adrumo2", "Adrumo3", "Adrumo4", "Adrumo5", "Adrumo6"]),
        new("Gallun", "Gallun", ["gl1btn", "gl2btn", "gl3btn", "gl4btn", "gl5btn", "gl6btn"]),
        new("Rhavo", "Rhavo", ["Arhavo1", "Arhavo2", "Arhavo3", "Arhavo4", "Arhavo5", "Arhavo6"]),
        new("Pemmick", "Pemmick", ["Apemmi1", "Apemmi2", "Apemmi3", "Apemmi4", "Apemmi5", "Apemmi6", "Apemmi7", "Apemmi8", "Apemmi9", "Apemmi10"]),
        new("Pazzot", "Pazzot", ["pazzo1", "velmohit", "Arastel2", "Arastel3"]),
        new("Wirra", "Wirra", ["AWirra4", "AWirra5", "Arhavo2", "Arhavo3", "Arhavo4"]),
        new("IceUser", "iceuser", ["AttackHitwenl", "Awenl1", "Awenl3", "Awenl5"]),
    ];

    /// <summary>The key panels are matched against: the stored one, or the fallback when it names no fighter.</summary>
    public static string PanelKeyFor(string? stored) => FighterTable.IsPlayable(stored) ? stored! : Fallback;

    /// <summary>Rows whose key the character key contains (ordinal, case-sensitive); none in a team battle.</summary>
    public static HashSet<int> Matching(string characterKey, bool teamBattle = false)
    {
        var on = new HashSet<int>();
        if (teamBattle) return on;
        for (int i = 0; i < Rows.Count; i++)
            if (characterKey.Contains(Rows[i].Key, StringComparison.Ordinal)) on.Add(i);
        return on;
    }

    /// <summary>The buttons a character's panels hold, in panel order, each once.</summary>
    public static List<string> ButtonsOf(string characterKey)
    {
        var list = new List<string>();
        foreach (int i in Matching(characterKey).Order())
            foreach (var b in Rows[i].Buttons)
                if (!list.Contains(b)) list.Add(b);
        return list;
    }

    /// <summary>The binding a panel button answers; the button, not the key, presses the move, so a locked or hidden button stays quiet.</summary>
    public static string KeyBinding(string button) => "Panel." + button;

    /// <summary>Binds each fighter's panel buttons to the panel keys in its own set.</summary>
    public static void Bind(InputBindings bindings)
    {
        foreach (var key in FighterTable.Rows.Select(r => r.Key).Concat(FighterTable.Variants.Keys))
        {
            var set = FighterTemplates.BindingSet(key);
            var buttons = ButtonsOf(key);
            for (int i = 0; i < buttons.Count && i < PanelKeys.Length; i++) bindings.BindButtonInSet(set, KeyBinding(buttons[i]), PanelKeys[i]);
        }
    }

    /// <summary>Fails loudly when a panel names a button that is not a move row or holds more buttons than keys.</summary>
    public static void Check()
    {
        var problems = new List<string>();
        if (Rows.Count != 45) problems.Add($"{Rows.Count} panels, not 45");
        foreach (var p in Rows)
        {
            foreach (var b in p.Buttons) if (MoveRows.Find(b) is null) problems.Add($"{p.Name}: no move button {b}");
            if (p.Buttons.Length > PanelKeys.Length) problems.Add($"{p.Name}: more buttons than keys");
        }
        foreach (var f in FighterTable.Rows)
            if (ButtonsOf(f.Key).Count == 0) problems.Add($"{f.Key}: no panel buttons");
        foreach (var (key, basis) in FighterTable.Variants)
            if (!ButtonsOf(key).SequenceEqual(ButtonsOf(basis))) problems.Add($"{key}: its panels differ from {basis}'s");
        if (problems.Count > 0) throw new InvalidOperationException("Move panel check failed:\n  " + string.Join("\n  ", problems));
    }
}
