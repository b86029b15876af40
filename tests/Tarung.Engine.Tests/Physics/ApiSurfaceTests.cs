/*
 * Walks the engine's exported types by reflection and fails if a type of the physics solver shows
 * in a base type, an interface or the signature of a member that outside code or a subclass can
 * reach. Leaks are gathered first and asserted at the end, so one run names them all.
 */
using System.Reflection;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

public class ApiSurfaceTests
{
    [Fact]
    public void NoSolverTypeAppearsInTheEnginesPublicSurface()
    {
        // NonPublic is needed to see protected members, and DeclaredOnly keeps inherited ones from
        // being reported again on each subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Single throws if the reference is gone or renamed, so the test cannot pass by looking
        // for a name that no type has.
        var solver = typeof(PhysicsModule).Assembly.GetReferencedAssemblies().Single(a => a.Name == "Aether.Physics2D").Name;
        var leaks = new List<string>();
        foreach (var type in typeof(Engine).Assembly.GetExportedTypes())
        {
            void Check(Type? t, string where)
            {
                if (t is null) return;
                // Arrays, by-ref and pointer types are unwrapped until the element itself is
                // reached.
                if (t.HasElementType) { Check(t.GetElementType(), where); return; }
                if (t.Assembly.GetName().Name == solver) leaks.Add($"{type.Name}.{where}: {t.Name}");
                // A list of solver types belongs to the core library itself; only its type
                // argument gives it away.
                if (t.IsGenericType) foreach (var g in t.GetGenericArguments()) Check(g, where);
            }
            Check(type.BaseType, "base");
            foreach (var i in type.GetInterfaces()) Check(i, "interface");
            foreach (var m in type.GetMembers(all))
            {
                // One reachable accessor is enough to make a property count.
                bool visible = m switch
                {
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                    EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily),
                    _ => false,
                };
                if (!visible) continue;
                switch (m)
                {
                    case FieldInfo f: Check(f.FieldType, f.Name); break;
                    case PropertyInfo p: Check(p.PropertyType, p.Name); break;
                    case EventInfo e: Check(e.EventHandlerType, e.Name); break;
                    case MethodInfo mi:
                        Check(mi.ReturnType, mi.Name);
                        foreach (var p in mi.GetParameters()) Check(p.ParameterType, mi.Name);
                        break;
                    case ConstructorInfo ci:
                        foreach (var p in ci.GetParameters()) Check(p.ParameterType, ".ctor");
                        break;
                }
            }
        }
        Assert.Empty(leaks);
    }
}
