/*
 * Checks by reflection that the types in the namespace of Component name nothing from the physics
 * namespace or from namespaces starting with "nkast.". The test walks each type's base, interfaces
 * and member signatures, and has TypesInBody decode the IL of each method to find types used only
 * inside code. Check unwraps what it is given and adds each hit to one list, which must be empty
 * at the end.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Tarung.Engine.Tests.Core;

/// <summary>Core (objects, components, scenes, time) must build on its own: nothing in it reaches into physics.</summary>
public class CoreBoundaryTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a hit is reported against the type that
    /// declares it.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, the form in which TypesInBody looks instructions
    /// up.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    [Fact]
    public void NoCoreTypeUsesAPhysicsOrSolverType()
    {
        var physics = typeof(PhysicsModule).Namespace!;
        var core = typeof(Component).Namespace!;
        var uses = new List<string>();
        var coreTypes = typeof(Component).Assembly.GetTypes().Where(t => t.Namespace == core).ToArray();
        // Guards against a vacuous pass: with an empty or wrong type list the final check would
        // succeed without looking at anything.
        Assert.Contains(typeof(GameObject), coreTypes);

        foreach (var type in coreTypes)
        {
            void Check(Type? t, string where)
            {
                // Null arrives for a type without a base, such as an interface; an open type
                // parameter names no concrete type.
                if (t is null || t.IsGenericParameter) return;
                // Arrays, by-ref types and pointers are peeled one layer per call, so T[]& takes
                // two calls to reach T.
                if (t.HasElementType) { Check(t.GetElementType(), where); return; }
                if (t.Namespace is { } ns && (ns == physics || ns.StartsWith("nkast.", StringComparison.Ordinal)))
                    uses.Add($"{type.Name}.{where}: {t.Name}");
                // A List of a physics type lives in a harmless namespace itself, so its arguments
                // are checked too.
                if (t.IsGenericType) foreach (var g in t.GetGenericArguments()) Check(g, where);
            }
            Check(type.BaseType, "base");
            foreach (var i in type.GetInterfaces()) Check(i, "interface");
            // Nested types match no case below; they carry the outer type's namespace and so are
            // already in coreTypes, closures and iterators included.
            foreach (var m in type.GetMembers(All))
            {
                switch (m)
                {
                    case FieldInfo f: Check(f.FieldType, f.Name); break;
                    case PropertyInfo p: Check(p.PropertyType, p.Name); break;
                    case EventInfo e: Check(e.EventHandlerType, e.Name); break;
                    case MethodBase mb:
                        if (mb is MethodInfo mi) Check(mi.ReturnType, mi.Name);
                        foreach (var p in mb.GetParameters()) Check(p.ParameterType, mb.Name);
                        foreach (var used in TypesInBody(mb)) Check(used, mb.Name + " body");
                        break;
                }
            }
        }
        Assert.Empty(uses);
    }

    /// <summary>The types a method body names: in calls, field accesses, casts and allocations.</summary>
    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        // Tokens in generic code may refer to type parameters, which resolve only with these
        // arguments. Constructors report IsGenericMethod as false, which avoids a
        // GetGenericArguments call they don't support.
        var typeArgs = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE introduces a two-byte opcode: FE 01 becomes (short)0xFE01, or -511, the value
            // of Ceq. Other opcodes are one byte.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = s_opcodes[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, at);
                    MemberInfo? member = null;
                    // A token that can't be resolved leaves member null; its four bytes are still
                    // skipped, so decoding stays aligned.
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                        case MethodBase mb:
                            yield return mb.DeclaringType!;
                            if (mb is MethodInfo mi) yield return mi.ReturnType;
                            foreach (var p in mb.GetParameters()) yield return p.ParameterType;
                            break;
                    }
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // The operand is a count followed by that many four-byte targets: three
                    // targets take 4 + 12 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                // The remaining operands take four bytes, including ShortInlineR, which holds a
                // 32-bit float.
                default:
                    at += 4;
                    break;
            }
        }
    }
}
