/*
 * Checks the Expend helpers for searching a sorted list, switching objects on or off and emptying
 * a transform of its children. The search tests need only plain lists. The others build objects
 * through the fixture's Open, step a frame so that they are live, and then act on them inside
 * Host.Enter. xUnit makes a new instance for each test case, so no engine state carries over.
 */
using Halvance.Jorrowind;
using Tarung.Engine;

namespace Tarung.Game.Tests.Platformer;

public sealed class ExpendTests : IDisposable
{
    readonly PlatformerFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A miss gives the complement of the index where the value would go, so it is negative even at
    /// the front: 0 gives ~0 = -1, 4 gives ~2 = -3, and 10, past the end, gives ~5 = -6.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(1, 0)]
    [InlineData(9, 4)]
    [InlineData(0, ~0)]
    [InlineData(4, ~2)]
    [InlineData(10, ~5)]
    public void BinarySearchFindsOrGivesTheComplementOfTheInsertPoint(int value, int expected) =>
        Assert.Equal(expected, Expend.BinarySearch(new List<int> { 1, 3, 5, 7, 9 }, value));

    [Fact]
    public void BinarySearchUsesTheGivenOrder()
    {
        var descending = Comparer<int>.Create((a, b) => b.CompareTo(a));
        Assert.Equal(1, Expend.BinarySearch(new List<int> { 9, 5, 1 }, 5, descending));
        // In descending order 7 belongs between 9 and 5, at index 1, so the miss is ~1 = -2.
        Assert.Equal(~1, Expend.BinarySearch(new List<int> { 9, 5, 1 }, 7, descending));
    }

    [Fact]
    public void TrySetActiveGoesByTheEffectiveState()
    {
        GameObject parent = null!, child = null!;
        _f.Open(() =>
        {
            parent = new GameObject("Parent");
            child = new GameObject("Child");
            child.Transform.SetParent(parent.Transform, false);
        });
        _f.Step();
        using (_f.Host.Enter())
        {
            parent.SetActive(false);
            // Off through its parent already: its own flag stays as it was.
            Expend.TrySetActive(child, false);
            Assert.True(child.ActiveSelf);
            // The child's own flag is still on, so this call cannot make it effective while the
            // parent is off.
            Expend.TrySetActive(child.Transform, true);
            Assert.True(child.ActiveSelf);
            Assert.False(child.ActiveInHierarchy);
            Expend.TrySetActive(parent, true);
            Assert.True(child.ActiveInHierarchy);
            // Null must pass without an exception; the cast picks the GameObject overload over the
            // Transform one.
            Expend.TrySetActive((GameObject?)null, true);
        }
    }

    [Fact]
    public void ClearChildrenImmediatelyLeavesNone()
    {
        GameObject parent = null!;
        _f.Open(() =>
        {
            parent = new GameObject("Parent");
            for (int i = 0; i < 4; i++) new GameObject("C" + i).Transform.SetParent(parent.Transform, false);
        });
        _f.Step();
        var seen = new List<string>();
        using (_f.Host.Enter())
        {
            Expend.ClearChildren(parent.Transform, t => seen.Add(t.GameObject.Name));
            Assert.Equal(4, parent.Transform.ChildCount); // gone at the end of the frame
        }
        Assert.Equal(new[] { "C0", "C1", "C2", "C3" }, seen);
        _f.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        using (_f.Host.Enter())
        {
            for (int i = 0; i < 3; i++) new GameObject("D" + i).Transform.SetParent(parent.Transform, false);
            // Unlike ClearChildren, this must bring the count to 0 before another frame is
            // stepped.
            Expend.ClearChildrenImmediately(parent.Transform);
            Assert.Equal(0, parent.Transform.ChildCount);
        }
    }
}
