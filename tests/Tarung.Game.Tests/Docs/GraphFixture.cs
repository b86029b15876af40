// Small types that name one another in one way each, for the folder graph's own tests.
#pragma warning disable CS0169, CS0649

namespace Tarung.Game.Tests.Docs.GraphFixture.Target
{
    /// <summary>
    /// Each fixture namespace outside the rings names a type of this one, so its folder must end
    /// with exactly one edge, to "target".
    /// </summary>
    public class Used
    {
        /// <summary>
        /// A static field rather than a const: the compiler would copy a const's value into the
        /// reader, and F's method body would no longer name this type.
        /// </summary>
        public static int Count;
        public static void Call() { }
    }

    public struct UsedValue { public int X; }

    public sealed class UsedException : Exception;

    /// <summary>
    /// The base is written System.Attribute because a bare Attribute here would resolve to the
    /// sibling namespace GraphFixture.Attribute.
    /// </summary>
    public sealed class UsedAttribute : System.Attribute;
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Base
{
    public class B : Target.Used;
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Generic
{
    public class G { private List<Target.Used>? _list; }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Call
{
    public class C { public void M() => Target.Used.Call(); }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Field
{
    public class F { public int M() => Target.Used.Count; }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Cast
{
    public class L
    {
        public int M(object o)
        {
            var v = (Target.UsedValue)o;
            return v.X;
        }
    }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Catch
{
    public class K
    {
        public void M(Action a)
        {
            try { a(); }
            catch (Target.UsedException) { }
        }
    }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Attribute
{
    [Target.UsedAttribute]
    public class A;
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Typeof
{
    public class T { public Type M() => typeof(Target.Used); }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Closure
{
    /// <summary>
    /// The lambda captures n, so its body is compiled into a nested helper class; Used is named
    /// there and not in M itself, and the edge must still count for this folder.
    /// </summary>
    public class Z { public Func<object> M(int n) => () => n > 0 ? new Target.Used() : n; }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Constraint
{
    public class W<TUsed> where TUsed : Target.Used;
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Ring1
{
    public class A { public Ring2.B? Next; }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Ring2
{
    public class B { public Ring3.C? Next; }
}

namespace Tarung.Game.Tests.Docs.GraphFixture.Ring3
{
    /// <summary>
    /// Closes the ring: ring1 and ring2 point onward through fields, this one back through a method
    /// body, and the cycle test expects C as the source of that edge.
    /// </summary>
    public class C { public object M() => new Ring1.A(); }
}
