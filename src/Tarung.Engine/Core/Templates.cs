/*
 * Turns named build delegates into live object trees. Register files a Template under its name
 * and, if given, its resource path, and lookups read those two dictionaries. The Instantiate
 * overloads differ only in how they place the copy: each ends in Create, which makes a root
 * object, runs the template's build on it, joins it to a parent and then applies the placement.
 * All of that happens between BeginConstruction and EndConstruction on the engine's objects.
 */
using System.Numerics;

namespace Tarung.Engine;

/// <summary>A named recipe for an object tree: the code-built stand-in for a saved template.</summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build, string? resourcePath = null)
    {
        Name = name;
        Build = build;
        ResourcePath = resourcePath;
    }

    public string Name { get; }
    public string? ResourcePath { get; }
    public Action<GameObject> Build { get; }
    public override string ToString() => Name;
}

public sealed class TemplateRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    internal TemplateRegistry(Engine engine) => _engine = engine;

    public Template Register(string name, Action<GameObject> build, string? resourcePath = null)
    {
        var t = new Template(name, build, resourcePath);
        // Registering a name again replaces the entry here, but a path filed by the earlier
        // template still leads to that one unless the new call gives the same path.
        _byName[name] = t;
        if (resourcePath is not null) _byPath[resourcePath] = t;
        return t;
    }

    public Template? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    public Template Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No template named \"{name}\".");

    /// <summary>A template by resource path; a missing one reads as null.</summary>
    public Template? Load(string resourcePath) => _byPath.TryGetValue(resourcePath, out var t) ? t : Find(resourcePath);

    public bool Contains(string name) => _byName.ContainsKey(name);

    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Builds a copy named "name(Clone)"; its components wake once the whole tree exists and is placed.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Create(template, parent, go =>
        {
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        });

    /// <summary>A 2-D position keeps the template's own z.</summary>
    public GameObject Instantiate(Template template, Vector2 position, Transform? parent = null)
        => Create(template, parent, go =>
        {
            // The z is read after the build and the parenting, so it is the world z: built at z 5
            // with no parent, position (1, 2) gives (1, 2, 5).
            go.Transform.Position = new Vector3(position, go.Transform.Position.Z);
            go.Transform.LocalEulerAngles = Vector3.Zero;
        });

    public GameObject Instantiate(Template template, Transform? parent, bool worldPositionStays)
        => Create(template, parent, null, worldPositionStays);

    private GameObject Create(Template template, Transform? parent, Action<GameObject>? place, bool worldPositionStays = true)
    {
        var objects = _engine.Objects;
        objects.BeginConstruction();
        GameObject go;
        try
        {
            go = new GameObject(_engine, template.Name + "(Clone)", null);
            // A build that throws is only logged; the partly built copy is still parented, placed
            // and returned.
            try { template.Build(go); }
            catch (Exception ex) { _engine.Log.Error($"Building template \"{template.Name}\" failed: {ex}"); }
            if (parent is not null)
            {
                var local = go.Transform.LocalPosition;
                // Passing false keeps the local placement from the build: a root built at (1, 0,
                // 0) under an unturned, unscaled parent at (10, 0, 0) stands at (11, 0, 0).
                go.Transform.SetParent(parent, false);
                if (place is null && worldPositionStays) go.Transform.LocalPosition = local;
            }
            // Must follow the parenting, because the Position and Rotation setters convert world
            // values through the current parent.
            place?.Invoke(go);
        }
        finally
        {
            // In a finally so that each BeginConstruction is matched even when parenting or
            // placing throws.
            objects.EndConstruction();
        }
        return go;
    }
}
