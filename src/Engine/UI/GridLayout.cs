using System.Numerics;

namespace TidyRooms.Engine.UI;

public enum GridAxis : byte { Horizontal, Vertical }

public enum GridConstraint : byte { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Space kept free inside a layout's rectangle, in reference pixels.</summary>
public readonly record struct UIPadding(float Left, float Right, float Top, float Bottom)
{
    public static readonly UIPadding None = default;
}

/// <summary>
/// Lays the active children of its node out in equal cells, starting at the top-left corner of
/// the node's rectangle, and sizes each child's rectangle to its cell. Children without a
/// rectangle are not UI and are left alone. The layout is redone only when something it depends
/// on changed: its own settings, the node's size, or the scene's hierarchy (children added,
/// removed, reordered or switched on and off).
/// </summary>
public sealed class GridLayout : Component
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private UIPadding _padding;

    private bool _dirty = true;
    private long _seenHierarchy = -1;
    private Vector2 _seenSize = new(float.NaN);
    private int _seenChildren = -1;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; _dirty = true; } } }
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; _dirty = true; } } }
    /// <summary>Horizontal fills a row before starting the next; Vertical fills a column first.</summary>
    public GridAxis StartAxis { get => _startAxis; set { if (_startAxis != value) { _startAxis = value; _dirty = true; } } }
    public GridConstraint Constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; _dirty = true; } } }
    /// <summary>Columns or rows for a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set { value = Math.Max(1, value); if (_constraintCount != value) { _constraintCount = value; _dirty = true; } }
    }
    public UIPadding Padding { get => _padding; set { if (_padding != value) { _padding = value; _dirty = true; } } }

    private RectTransform? _rect;
    private RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Asks for a new layout at the next check (a child was moved by hand, say).</summary>
    public void SetDirty() => _dirty = true;

    protected internal override void OnEnable() => _dirty = true;
    protected internal override void Start() => LayoutIfChanged();
    protected internal override void Update() => LayoutIfChanged();
    // Again after the updates, so whatever they changed is laid out before the frame is drawn.
    protected internal override void LateUpdate() => LayoutIfChanged();

    private void LayoutIfChanged()
    {
        long version = Node.Runtime?.HierarchyVersion ?? 0;
        var size = Rect.Size;
        int children = Node.ChildCount;
        if (!_dirty && version == _seenHierarchy && size == _seenSize && children == _seenChildren) return;
        _seenHierarchy = version; _seenSize = size; _seenChildren = children;
        Layout();
    }

    /// <summary>The (columns, rows) the children fill with the current settings.</summary>
    public (int columns, int rows) GridShape()
    {
        int n = CountLaidOut();
        if (n == 0) return (0, 0);
        int columns, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Min(_constraintCount, n);
                rows = Ceil(n, _constraintCount);
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(_constraintCount, n);
                columns = Ceil(n, _constraintCount);
                break;
            default:
                var inner = Rect.Size - new Vector2(_padding.Left + _padding.Right, _padding.Top + _padding.Bottom);
                if (_startAxis == GridAxis.Horizontal)
                {
                    columns = Math.Clamp(Fit(inner.X, _cellSize.X, _spacing.X), 1, n);
                    rows = Ceil(n, columns);
                }
                else
                {
                    rows = Math.Clamp(Fit(inner.Y, _cellSize.Y, _spacing.Y), 1, n);
                    columns = Ceil(n, rows);
                }
                break;
        }
        return (columns, rows);
    }

    /// <summary>Places every laid-out child now.</summary>
    public void Layout()
    {
        _dirty = false;
        var (columns, rows) = GridShape();
        if (columns == 0) return;
        var (min, max) = Rect.LocalRect;
        var topLeft = new Vector2(min.X + _padding.Left, max.Y - _padding.Top);
        var step = _cellSize + _spacing;

        int index = 0;
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var r = child.GetComponent<RectTransform>();
            if (r == null) continue;

            int col, row;
            if (_startAxis == GridAxis.Horizontal) { col = index % columns; row = index / columns; }
            else { row = index % rows; col = index / rows; }
            index++;

            // Anchored to the top-left corner so the cell does not depend on the content's size.
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
            r.SizeDelta = _cellSize;
            var cellMin = new Vector2(topLeft.X + col * step.X, topLeft.Y - row * step.Y - _cellSize.Y);
            var pivotLocal = cellMin + r.Pivot * _cellSize;
            child.LocalPosition = new Vector3(pivotLocal, child.LocalPosition.Z);
        }
    }

    private int CountLaidOut()
    {
        int n = 0;
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf && !kids[i].IsDestroyed && kids[i].GetComponent<RectTransform>() != null) n++;
        return n;
    }

    private static int Ceil(int n, int d) => (n + d - 1) / d;

    private static int Fit(float room, float cell, float spacing)
    {
        float step = cell + spacing;
        if (step <= 0f) return int.MaxValue;
        return (int)MathF.Floor((room + spacing) / step + 1e-4f);
    }
}
