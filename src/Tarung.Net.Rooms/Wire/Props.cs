namespace Tarung.Net.Rooms.Wire;

/// <summary>Property maps on the wire: a count, then key and value pairs. A null value removes the key.</summary>
public static class Props
{
    public static void Write(WireWriter w, IReadOnlyCollection<KeyValuePair<string, object>> props)
    {
        w.VarI(props.Count);
        foreach (var (k, v) in props)
        {
            w.Str(k);
            Values.Write(w, v);
        }
    }

    public static void Write(WireWriter w, IReadOnlyList<KeyValuePair<string, object?>> props)
    {
        w.VarI(props.Count);
        foreach (var (k, v) in props)
        {
            w.Str(k);
            Values.Write(w, v);
        }
    }

    /// <summary>Reads entries into <paramref name="into"/>; false if any key or value is malformed or not a property type.</summary>
    public static bool Read(ref WireReader r, int maxCount, int maxKeyChars, in ValueLimits lim, List<KeyValuePair<string, object?>> into)
    {
        into.Clear();
        int n = r.Count(maxCount, 2);
        for (int i = 0; i < n && r.Ok; i++)
        {
            string key = r.Str(Protocol.TextBytes(maxKeyChars));
            if (key.Length == 0 || key.Length > maxKeyChars) { r.Fail(); break; }
            if (!Values.Read(ref r, lim, null, out var v)) break;
            if (!Values.IsPropertyValue(v)) { r.Fail(); break; }
            into.Add(new(key, v));
        }
        return r.Ok;
    }
}
