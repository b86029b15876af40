namespace Tarung.Engine;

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

/// <summary>Which contact hooks a component type overrides, so contacts nobody listens to cost no allocation.</summary>
internal static class ContactHookTable
{
    private static readonly Dictionary<Type, ContactHook> s_cache = new();

    public static ContactHook For(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var mask)) return mask;
            mask = ContactHook.None;
            if (HookTable.Overrides(type, nameof(Component.OnCollisionEnter2D), typeof(Collision2D))) mask |= ContactHook.CollisionEnter;
            if (HookTable.Overrides(type, nameof(Component.OnCollisionStay2D), typeof(Collision2D))) mask |= ContactHook.CollisionStay;
            if (HookTable.Overrides(type, nameof(Component.OnCollisionExit2D), typeof(Collision2D))) mask |= ContactHook.CollisionExit;
            if (HookTable.Overrides(type, nameof(Component.OnTriggerEnter2D), typeof(Collider2D))) mask |= ContactHook.TriggerEnter;
            if (HookTable.Overrides(type, nameof(Component.OnTriggerStay2D), typeof(Collider2D))) mask |= ContactHook.TriggerStay;
            if (HookTable.Overrides(type, nameof(Component.OnTriggerExit2D), typeof(Collider2D))) mask |= ContactHook.TriggerExit;
            s_cache[type] = mask;
            return mask;
        }
    }

    public static ContactHook Of(GameObject go)
    {
        var mask = ContactHook.None;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDead) mask |= For(list[i].GetType());
        return mask;
    }
}
