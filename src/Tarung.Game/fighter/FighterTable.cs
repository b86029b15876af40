namespace Tarung.Game.Fighter;

/// <summary>One fighter template: its roster key and the template values its fighter starts with.</summary>
public sealed record FighterDef(string Key)
{
    public float Speed { get; init; } = 5f;
    public float JumpForce { get; init; } = 700f;
    public float JumpRate { get; init; } = 0.5f;
    public float Gravity { get; init; } = 2.5f;
    public int MaxHealth { get; init; } = 5;
    public int MaxBullets { get; init; } = 5;
    /// <summary>Jump kinds and character flags that are on (field names of the fighter).</summary>
    public string[] Flags { get; init; } = ["standartjump"];
    /// <summary>Layers the ground test counts as ground.</summary>
    public string[] GroundLayers { get; init; } = [FighterTemplates.GroundLayer];
    /// <summary>Animator triggers the character's own moves set, beyond the shared ones.</summary>
    public string[] Triggers { get; init; } = [];
    public string[] Bools { get; init; } = [];
}

/// <summary>The 32 fighters of the online roster, in menu order. The moves and panels build on these rows.</summary>
public static class FighterTable
{
    public static readonly IReadOnlyList<FighterDef> Rows =
    [
        new("Tarn"),
        new("Velmo"),
        new("Dromi") { Flags = ["standartjump", "dromi"] },
        new("Pirsol") { Speed = 3.5f, Flags = ["standartjump", "pirsol"] },
        new("Noffa") { Speed = 3.5f, Gravity = 2f },
        new("Quillon"),
        new("Fenn"),
        new("sorriko") { JumpRate = 0.3f, Flags = ["infinitejump", "sorrik"] },
        new("wenlaki") { Flags = ["standartjump", "wenlakichars"] },
        new("Tulb"),
        new("Umbrak"),
        new("Ulvast"),
        new("Hit"),
        new("Ombrel") { Gravity = 3f, JumpForce = 850f },
        new("Oska") { Flags = ["standartjump", "oska"] },
        new("Vask"),
        new("Kastor") { Flags = ["standartjump", "kastribro"] },
        new("Pellar"),
        new("Rastel"),
        new("Drumo"),
        new("Gallun"),
        new("Rhavo") { Flags = ["standartjump", "rhavo"] },
        new("PazzotRider"),
        new("Wirra") { Flags = ["standartjump", "rhavo"] },
        new("Pemmick"),
        new("Quobel"),
        new("IceUser"),
        new("GandroTrash"),
        new("Yellic"),
        new("Porrel") { Flags = ["standartjump", "porrel"] },
        new("Lantrow"),
        new("Hulvek"),
    ];

    /// <summary>The custom characters and the roster fighter each plays as: its moves, its panel and its keys.</summary>
    public static readonly IReadOnlyDictionary<string, string> Variants = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["CustomVelmo"] = "Velmo",
        ["CustomKastor"] = "Kastor",
        ["CustomKastorSlots"] = "Kastor",
    };

    /// <summary>Whether a key names a fighter that can be played: a roster key or a custom character's.</summary>
    public static bool IsPlayable(string? key) => IsKey(key) || (key is not null && Variants.ContainsKey(key));

    static readonly Dictionary<string, FighterDef> s_byKey = Rows.ToDictionary(r => r.Key, StringComparer.Ordinal);

    public static FighterDef? Find(string? key) => key is not null && s_byKey.TryGetValue(key, out var d) ? d : null;

    /// <summary>Whether a key names a fighter template (exact spelling).</summary>
    public static bool IsKey(string? key) => Find(key) is not null;

    public static int IndexOf(string key)
    {
        for (int i = 0; i < Rows.Count; i++) if (Rows[i].Key == key) return i;
        return -1;
    }
}
