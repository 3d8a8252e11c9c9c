/*
 * Drives the carousel by the content node's local position along one axis. Start settles cell size
 * and spacing with the grid, collects the children and works out one snap position for each; the
 * other methods rely on those lists. Each Update then reads the pointer, finds the current element
 * from the position, scales the elements around it, moves a running glide on and refreshes the
 * buttons. A released drag and a button step both only set newLerpPosition and lerping, and Update
 * does the moving.
 */
using System.Collections;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;

namespace TidyRooms.Util;

/// <summary>
/// Turns a scroll view into a carousel that shows one element at a time. Sits on the content
/// node (with its grid layout); the parent is the viewport with the scroll view, the children are
/// the elements. A released drag glides to the nearest element, the centred element is drawn
/// larger than its neighbours, and the two buttons step one element back or forth.
/// </summary>
public sealed class ScrollRectSnapController : Component
{
    /// <summary>How long a button step blocks the next one, in seconds.</summary>
    public const float ButtonBlockTime = 0.4f;
    /// <summary>A released list slower than this (reference pixels per second) glides to an element.</summary>
    public const float SnapSpeed = 100f;

    public bool horizontalList = true;
    public float cellSizeX;
    public float cellSizeY;
    public float spacing;
    public float focusedElementScale = 1f;
    public float unfocusedElementsScale = 0.8f;
    public float lerpingSpeed = 0.2f;
    public Node? backwardButton;
    public Node? forwardButton;

    public List<Node> listOfCharacters = [];
    /// <summary>
    /// Content positions that centre an element, in falling order and as many as the elements.
    /// Three cells of 100 with spacing 20 give 120, 0 and -120.
    /// </summary>
    public List<float> snapPositions = [];

    public float currentCharCheckTemp { get; private set; }
    public Vector3 newLerpPosition { get; private set; }
    public bool lerping { get; private set; }
    /// <summary>
    /// True from a press until its release; while it holds, no new snap starts.
    /// </summary>
    public bool holdingRect { get; private set; }
    public bool buttonPressed { get; private set; }
    public int currentCharacter { get; private set; }

    private RectTransform _content = null!;
    private GridLayout? _grid;
    private ScrollView? _scroll;
    private bool _wasPressed;
    private bool _ready;

    private static readonly Color Active = new(1f, 1f, 1f, 1f);
    private static readonly Color Inactive = new(1f, 1f, 1f, 0.3f);

    private float Cell => horizontalList ? cellSizeX : cellSizeY;
    private float Step => Cell + spacing;
    private int Count => listOfCharacters.Count;
    /// <summary>The content's local position along the list's axis.</summary>
    private float P => horizontalList ? Node.LocalPosition.X : Node.LocalPosition.Y;

    protected override void Start()
    {
        currentCharacter = 0;
        lerping = false;
        buttonPressed = false;

        _content = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        _grid = Node.GetComponent<GridLayout>();
        _scroll = Node.Parent?.GetComponent<ScrollView>();

        if (_grid != null)
        {
            // A cell size already set on the grid wins over the fields; the fields fill in only
            // when the grid has none. Spacing follows the same idea below.
            if (_grid.CellSize == Vector2.Zero) _grid.CellSize = new Vector2(cellSizeX, cellSizeY);
            else { cellSizeX = _grid.CellSize.X; cellSizeY = _grid.CellSize.Y; }
        }

        // The viewport becomes one cell large. This comes before the content is sized, because
        // SetSize reads the parent's size.
        if (Node.Parent?.GetComponent<RectTransform>() is { } viewport) SetSize(viewport, new Vector2(cellSizeX, cellSizeY));

        if (_scroll != null) { _scroll.Horizontal = horizontalList; _scroll.Vertical = !horizontalList; }
        if (_grid != null)
        {
            var gs = _grid.Spacing;
            if (horizontalList)
            {
                if (gs == Vector2.Zero) _grid.Spacing = new Vector2(spacing, 0);
                else if (gs.X != 0) spacing = gs.X;
                _grid.StartAxis = GridAxis.Vertical;
                _grid.Constraint = GridConstraint.FixedRowCount;
            }
            else
            {
                if (gs == Vector2.Zero) _grid.Spacing = new Vector2(0, spacing);
                else if (gs.Y != 0) spacing = gs.Y;
                _grid.StartAxis = GridAxis.Horizontal;
                _grid.Constraint = GridConstraint.FixedColumnCount;
            }
            _grid.ConstraintCount = 1;
        }

        currentCharCheckTemp = (Cell + spacing) * 0.5f;

        snapPositions.Clear();
        listOfCharacters.Clear();
        // The children are collected only here, so one added later gets no snap position, scaling
        // or button step.
        for (int i = 0; i < Node.ChildCount; i++) listOfCharacters.Add(Node.GetChild(i));

        int n = Count;
        float length = Cell * n + spacing * (n - 1);
        var anchored = _content.AnchoredPosition;
        if (horizontalList)
        {
            SetSize(_content, new Vector2(length, cellSizeY));
            _content.AnchoredPosition = new Vector2(length - 2 * spacing, anchored.Y);
        }
        else
        {
            SetSize(_content, new Vector2(cellSizeX, length));
            _content.AnchoredPosition = new Vector2(anchored.X, -(length - 2 * spacing));
        }

        for (int i = 0; i < n; i++)
        {
            // The content is centred on its elements, so the first snap is half the length less
            // half a cell: 340 / 2 - 100 / 2 = 120. Each later one lies a cell and a gap lower.
            snapPositions.Add(i == 0 ? length * 0.5f - Cell * 0.5f : snapPositions[i - 1] - Step);
            float s = i == 0 ? focusedElementScale : unfocusedElementsScale;
            listOfCharacters[i].LocalScale = new Vector3(s, s, 1);
        }
        _wasPressed = Rt.Pointer.IsPressed;
        _ready = true;
    }

    /// <summary>Sets a rectangle's size whatever its anchors stretch over.</summary>
    private static void SetSize(RectTransform r, Vector2 size)
    {
        var parent = r.Node.Parent?.GetComponent<RectTransform>();
        // SizeDelta is measured against the part of the parent the anchors span. For a width of
        // 340 with anchors 0 to 1 in a parent of 100 it is 240; with equal anchors it is the size
        // itself.
        var span = (parent?.Size ?? Vector2.Zero) * (r.AnchorMax - r.AnchorMin);
        r.SizeDelta = size - span;
    }

    /// <summary>The first snap point whose range holds p; ranges overlap by one and the earlier point wins.</summary>
    private int Scan(float p)
    {
        // With snaps 120, 0 and -120 and t = 60, the first range runs from 59 to 180 and the
        // second from -61 to 60, so 59.5 gives index 0. A position outside all ranges gives -1,
        // and callers then keep the current element.
        float t = currentCharCheckTemp;
        for (int i = 0; i < snapPositions.Count; i++)
            if (snapPositions[i] - t - 1 < p && p <= snapPositions[i] + t) return i;
        return -1;
    }

    /// <summary>
    /// A vertical list's first element is at the top, so centring it needs the lowest content
    /// position, which is the last snap.
    /// </summary>
    private int ElementOf(int snap) => horizontalList ? snap : Count - 1 - snap;

    private void SnapToClosest()
    {
        int i = Scan(P);
        if (i < 0) return;
        newLerpPosition = horizontalList ? new Vector3(snapPositions[i], 0, 0) : new Vector3(0, snapPositions[i], 0);
        lerping = true;
        currentCharacter = ElementOf(i);
    }

    private void CheckCurrent()
    {
        int i = Scan(P);
        if (i >= 0) currentCharacter = ElementOf(i);
    }

    protected override void Update()
    {
        // Without elements the snap lookups further down would index an empty list.
        if (!_ready || Count == 0) return;
        bool pressed = Rt.Pointer.IsPressed;

        if (pressed && !buttonPressed)
        {
            holdingRect = true;
            CheckCurrent();
            // Aiming at the present position ends a running glide in this same update, so it
            // doesn't pull against the drag.
            newLerpPosition = Node.LocalPosition;
        }
        if (_wasPressed && !pressed) holdingRect = false;
        _wasPressed = pressed;

        float velocity = _scroll == null ? 0f : horizontalList ? _scroll.Velocity.X : _scroll.Velocity.Y;
        // Without a scroll view the velocity counts as 0, so a released list snaps at once. During
        // a glide CheckCurrent keeps currentCharacter on the element nearest the position, even
        // after a button step has set it.
        if (!lerping && !holdingRect && MathF.Abs(velocity) < SnapSpeed) SnapToClosest();
        else CheckCurrent();

        ScaleAroundCurrent();

        if (lerping)
        {
            // The fraction is taken per update, not per second: at 0.2, a distance of 120 shrinks
            // to 96, then 76.8, and falls below 1 after 22 updates.
            var pos = Vector3.Lerp(Node.LocalPosition, newLerpPosition, lerpingSpeed);
            Node.LocalPosition = pos;
            if (Vector3.Distance(pos, newLerpPosition) < 1f)
            {
                Node.LocalPosition = newLerpPosition;
                if (_scroll != null) _scroll.Velocity = Vector2.Zero;
                lerping = false;
                float u = unfocusedElementsScale;
                // ScaleAroundCurrent touches only the current element and its neighbours, so one
                // left behind by a fast move could stay enlarged; this resets the rest.
                for (int i = 0; i < Count; i++)
                    if (i != currentCharacter) listOfCharacters[i].LocalScale = new Vector3(u, u, 1);
            }
        }

        UpdateButtons();
    }

    private void ScaleAroundCurrent()
    {
        int c = currentCharacter;
        float p = P;
        // Snap positions mirror around zero, so a vertical element's own snap is minus
        // snapPositions[c], and adding p gives its distance.
        float d = horizontalList ? snapPositions[c] - p : snapPositions[c] + p;
        ScaleElement(c, d);
        if (c - 1 >= 0) ScaleElement(c - 1, d + Step);
        if (c + 1 < Count) ScaleElement(c + 1, d - Step);
    }

    private void ScaleElement(int index, float offset)
    {
        float f = focusedElementScale, u = unfocusedElementsScale;
        // The scale falls evenly from focused at offset 0 to unfocused one step away: with 1, 0.8
        // and a step of 120, an offset of 60 gives 0.9. The maximum stops it shrinking further
        // beyond that.
        float s = MathF.Max(u, MathF.Abs(MathF.Abs(offset) * (f - u) / Step - f));
        listOfCharacters[index].LocalScale = new Vector3(s, s, 1);
    }

    private void UpdateButtons()
    {
        float p = P, half = spacing * 0.5f;
        // Half a gap of tolerance turns a button off shortly before the end is reached: with
        // spacing 20 and a last snap of -120, at -110.
        bool towardsEnd = p > snapPositions[Count - 1] + half;
        bool towardsStart = p < snapPositions[0] - half;
        // A vertical list's positions grow towards its end, a horizontal one's shrink.
        SetButton(forwardButton, horizontalList ? towardsEnd : towardsStart);
        SetButton(backwardButton, horizontalList ? towardsStart : towardsEnd);
    }

    private static void SetButton(Node? button, bool active)
    {
        if (button == null) return;
        var image = button.GetComponent<UIImage>();
        if (image != null) image.Color = active ? Active : Inactive;
        var b = button.GetComponent<UIButton>();
        if (b != null) b.Interactable = active;
    }

    public void BackwardButtonPressed()
    {
        if (currentCharacter >= 1 && !buttonPressed) StepTo(currentCharacter - 1);
    }

    public void ForwardButtonPressed()
    {
        if (currentCharacter < Count - 1 && !buttonPressed) StepTo(currentCharacter + 1);
    }

    private void StepTo(int element)
    {
        // Blocks further steps until ReleaseButtons runs, and keeps Update from taking a press as
        // a drag that would cancel this glide.
        buttonPressed = true;
        currentCharacter = element;
        var pos = Node.LocalPosition;
        newLerpPosition = horizontalList
            ? new Vector3(snapPositions[element], pos.Y, 0)
            : new Vector3(pos.X, snapPositions[Count - 1 - element], 0);
        lerping = true;
        StartRoutine(ReleaseButtons());
    }

    private IEnumerator ReleaseButtons()
    {
        yield return new WaitForSeconds(ButtonBlockTime);
        buttonPressed = false;
    }
}
