namespace Tarung.Engine;

/// <summary>Up to 32 named layers; masks are built from names. Unknown names read as -1 / no bits.</summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Where a mask that names an unknown layer is reported.</summary>
    internal EngineLog? Log { get; set; }

    internal LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a layer at a fixed index (scene data relies on fixed numbers).</summary>
    public void Define(int index, string name)
    {
        if (index < 0 || index >= 32) throw new ArgumentOutOfRangeException(nameof(index));
        _names[index] = name;
    }

    /// <summary>Names a layer at the first free index and returns it (or the existing index).</summary>
    public int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 8; i < 32; i++)
            if (_names[i] is null) { _names[i] = name; return i; }
        throw new InvalidOperationException("All 32 layers are in use.");
    }

    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
            // A misspelt layer would silently mask nothing; say so once per name.
            else if (Log is not null && _warned.Add(n)) Log.Warning($"Layer \"{n}\" does not exist; masks leave it out.");
        }
        return mask;
    }
}

public static class LayerMask
{
    public static int NameToLayer(string name) => Engine.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Engine.Current.Layers.LayerToName(layer);
    public static int GetMask(params string[] names) => Engine.Current.Layers.GetMask(names);
}
