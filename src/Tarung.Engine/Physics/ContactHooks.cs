namespace Tarung.Engine.Physics;

[Flags]
internal enum ContactHook
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}

/// <summary>
/// The contact hooks of a component: a component that wants contacts implements this and writes only
/// the hooks it needs (the others default to nothing). Physics owns these so core needs no physics types.
/// </summary>
public interface IContactHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionStay2D(Collision2D collision) { }
    void OnCollisionExit2D(Collision2D collision) { }
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>
/// A component with the contact hooks as overridable methods, for component families whose base
/// handles a contact and whose subclasses extend it.
/// </summary>
public abstract class ContactComponent : Component, IContactHandler2D
{
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnCollisionStay2D(Collision2D collision) { }
    public virtual void OnCollisionExit2D(Collision2D collision) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerStay2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>Which contact hooks a component type implements, so contacts nobody listens to cost no allocation.</summary>
internal static class ContactHookTable
{
    // Asked on every delivery: read without a lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContactHook> s_cache = new();

    public static ContactHook For(Type type) => s_cache.GetOrAdd(type, Find);

    private static ContactHook Find(Type type)
    {
        var mask = ContactHook.None;
        if (typeof(IContactHandler2D).IsAssignableFrom(type) && !type.IsInterface)
        {
            // A hook left to an empty default is not listened to.
            var map = type.GetInterfaceMap(typeof(IContactHandler2D));
            for (int i = 0; i < map.InterfaceMethods.Length; i++)
                if (map.TargetMethods[i].DeclaringType is { } owner && owner != typeof(IContactHandler2D) && owner != typeof(ContactComponent))
                    mask |= KindOf(map.InterfaceMethods[i].Name);
        }
        return mask;
    }

    private static ContactHook KindOf(string hook) => hook switch
    {
        nameof(IContactHandler2D.OnCollisionEnter2D) => ContactHook.CollisionEnter,
        nameof(IContactHandler2D.OnCollisionStay2D) => ContactHook.CollisionStay,
        nameof(IContactHandler2D.OnCollisionExit2D) => ContactHook.CollisionExit,
        nameof(IContactHandler2D.OnTriggerEnter2D) => ContactHook.TriggerEnter,
        nameof(IContactHandler2D.OnTriggerStay2D) => ContactHook.TriggerStay,
        nameof(IContactHandler2D.OnTriggerExit2D) => ContactHook.TriggerExit,
        _ => ContactHook.None,
    };

    public static ContactHook Of(GameObject go)
    {
        var mask = ContactHook.None;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDead) mask |= For(list[i].GetType());
        return mask;
    }
}
