using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Halvance.Jorrowind;

/// <summary>Small helpers for scene objects.</summary>
public static class Expend
{
    /// <summary>Switches the object only when its effective state (its own and its parents') differs.</summary>
    public static void TrySetActive(GameObject? go, bool active)
    {
        if (!go) return;
        if (go!.ActiveInHierarchy != active) go.SetActive(active);
    }

    public static void TrySetActive(Transform? t, bool active)
    {
        if (t) TrySetActive(t!.GameObject, active);
    }

    /// <summary>A screen point's place in the rectangle, 0 to 1 on each axis.</summary>
    public static Vector2 Get01Position(RectTransform rect, Vector2 screenPosition, Camera? camera)
    {
        _ = camera; // screen-space canvases need none
        rect.ScreenPointToLocalPoint(screenPosition, out var local);
        var size = rect.Rect;
        float w = size.Width, h = size.Height;
        var pivot = rect.Pivot;
        return new Vector2(
            w == 0f ? 0f : (local.X + w * pivot.X) / w,
            h == 0f ? 0f : (local.Y + h * pivot.Y) / h);
    }

    /// <summary>Removes every child at the end of the frame.</summary>
    public static void ClearChildren(Transform t) => ClearChildren(t, null);

    public static void ClearChildren(Transform t, Action<Transform>? action)
    {
        foreach (var child in t.GetChildren().ToArray())
        {
            action?.Invoke(child);
            GameObject.Destroy(child.GameObject);
        }
    }

    /// <summary>Removes the first child at once, as many times as there were children.</summary>
    public static void ClearChildrenImmediately(Transform t)
    {
        int n = t.ChildCount;
        for (int i = 0; i < n && t.ChildCount > 0; i++) GameObject.DestroyImmediate(t.GetChild(0).GameObject);
    }

    /// <summary>Halving search of a sorted list: the index of an equal element, else the complement of the insert point.</summary>
    public static int BinarySearch<T>(IList<T> list, T value, IComparer<T>? comparer = null)
    {
        comparer ??= Comparer<T>.Default;
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int c = comparer.Compare(list[mid], value);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
