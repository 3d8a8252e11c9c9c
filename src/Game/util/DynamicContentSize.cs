using System.Collections;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;

namespace TidyRooms.Util;

/// <summary>
/// Stacks the children of a content node in a column (top down) or a row (right to left) with
/// equal gaps before, between and after them, and sizes the content to fit. Whoever fills the
/// content calls <see cref="SetSizeAndChildern"/>; the work waits for the end of the frame so
/// children made in the same frame are counted.
/// </summary>
public sealed class DynamicContentSize : Component
{
    public bool isVertical = true;
    public float itemSpacing = 10f;
    public float itemSize;

    public void SetSizeAndChildern() => StartRoutine(Arrange());

    private IEnumerator Arrange()
    {
        yield return WaitForEndOfFrame.Instance;
        int n = Node.ChildCount;
        if (n == 0) yield break;

        var content = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        var first = Node.GetChild(0);
        first.LocalScale = Vector3.One;
        var firstSize = first.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
        itemSize = isVertical ? firstSize.Y : firstSize.X;

        float length = itemSpacing * (n + 1) + itemSize * n;
        var size = content.Size;
        SetSize(content, isVertical ? new Vector2(size.X, length) : new Vector2(length, size.Y));
        size = content.Size;

        float q = length * 0.5f - itemSpacing - itemSize * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var child = Node.GetChild(i);
            child.LocalScale = Vector3.One;
            if (child.GetComponent<RectTransform>() is { } r)
                SetSize(r, isVertical ? new Vector2(size.X, itemSize) : new Vector2(itemSize, size.Y));
            child.LocalPosition = isVertical ? new Vector3(0, q, 0) : new Vector3(q, 0, 0);
            q -= itemSpacing + itemSize;
        }
    }

    private static void SetSize(RectTransform r, Vector2 size)
    {
        var parent = r.Node.Parent?.GetComponent<RectTransform>();
        var span = (parent?.Size ?? Vector2.Zero) * (r.AnchorMax - r.AnchorMin);
        r.SizeDelta = size - span;
    }
}
