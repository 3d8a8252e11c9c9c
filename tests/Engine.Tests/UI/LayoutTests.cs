/*
 * Checks grid layout and scrolling by building a small scene in a headless World, stepping frames
 * and comparing node positions with numbers worked out by hand. UiFixture supplies a canvas and
 * sized rects on which both test classes build. The grid tests set properties, step once and read
 * the children's local positions, while the scroll tests send pointer input through the host and
 * read the content's position and the view's velocity. Changes take effect during a step, so each
 * assertion on a position follows one, except where Update or LateUpdate is called directly to
 * measure allocation.
 */
using System.Numerics;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.UI;

namespace TidyRooms.Engine.Tests.UI;

/// <summary>
/// Hangs rects under a common canvas, so the tests can reason in reference pixels with the origin
/// at the centre.
/// </summary>
internal static class UiFixture
{
    /// <summary>A 1280 × 720 canvas at 72 reference pixels to a world unit, as the game places it.</summary>
    public static Node Canvas(World w)
    {
        // 1/72 turns reference pixels into world units: 1280 × 720 becomes about 17.8 × 10.
        // World-space results must be divided by the same factor to compare them with layout
        // numbers.
        var canvas = new Node("Canvas") { LocalScale = new Vector3(1 / 72f, 1 / 72f, 1) };
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        w.Runtime.AddToScene(canvas);
        return canvas;
    }

    /// <summary>
    /// Leaving out pos puts the rect at anchored position (0, 0), which the grid tests rely on for
    /// a content centred on the canvas.
    /// </summary>
    public static RectTransform Rect(Node parent, string name, Vector2 size, Vector2 pos = default)
    {
        var r = new Node(name, parent).AddComponent<RectTransform>();
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return r;
    }
}

public class GridLayoutTests
{
    // Content 300 × 300, cells 100 × 50, spacing (10, 5), padding left 4 and top 6.
    private static (World w, GridLayout grid, List<Node> kids) Grid(int children)
    {
        var w = new World();
        var content = UiFixture.Rect(UiFixture.Canvas(w), "Content", new Vector2(300, 300));
        var grid = content.Node.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new UIPadding(4, 0, 6, 0);
        var kids = new List<Node>();
        // The children start at 7 × 7, a size no cell has, so a later size of 100 × 50 can only
        // come from the grid.
        for (int i = 0; i < children; i++) kids.Add(UiFixture.Rect(content.Node, "c" + i, new Vector2(7, 7)).Node);
        return (w, grid, kids);
    }

    /// <summary>
    /// Expected centre of a cell relative to the content's centre, with y pointing up. Starting
    /// from the left edge -150 and top edge 150, cell (0, 0) is at (-96, 119), and each column adds
    /// 100 + 10 while each row takes off 50 + 5, so (1, 1) is at (14, 64). It holds only for the
    /// 300 × 300 content and the spacing set in Grid.
    /// </summary>
    private static Vector2 CellCentre(int col, int row) => new(-150 + 4 + col * 110 + 50, 150 - 6 - row * 55 - 25);

    /// <summary>
    /// Inverse of CellCentre: a child at x = 14 gives (14 + 96) / 110 = column 1. Rounding hides
    /// small offsets, so exact placement has to be checked separately.
    /// </summary>
    private static (int, int)[] Cells(List<Node> kids) =>
        kids.Select(k => ((int)MathF.Round((k.LocalPosition.X - CellCentre(0, 0).X) / 110), (int)MathF.Round((CellCentre(0, 0).Y - k.LocalPosition.Y) / 55))).ToArray();

    /// <summary>
    /// Each row gives axis, constraint, count and the expected cells in child order. With four
    /// columns filled vertically, six children need two rows, so the second child goes to 0,1. In
    /// the flexible rows a third column would need 320 of the 296 available, and a sixth row 325 of
    /// the 294.
    /// </summary>
    public static TheoryData<GridAxis, GridConstraint, int, string> Shapes => new()
    {
        // (column, row) of each of six children.
        { GridAxis.Horizontal, GridConstraint.FixedColumnCount, 4, "0,0 1,0 2,0 3,0 0,1 1,1" },
        { GridAxis.Vertical, GridConstraint.FixedColumnCount, 4, "0,0 0,1 1,0 1,1 2,0 2,1" },
        { GridAxis.Horizontal, GridConstraint.FixedRowCount, 4, "0,0 1,0 0,1 1,1 0,2 1,2" },
        { GridAxis.Vertical, GridConstraint.FixedRowCount, 4, "0,0 0,1 0,2 0,3 1,0 1,1" },
        // Flexible: 296 wide fits two columns of 100 + 10; 294 high fits five rows of 50 + 5.
        { GridAxis.Horizontal, GridConstraint.Flexible, 0, "0,0 1,0 0,1 1,1 0,2 1,2" },
        { GridAxis.Vertical, GridConstraint.Flexible, 0, "0,0 0,1 0,2 0,3 0,4 1,0" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Children_fill_cells_from_the_top_left_along_the_start_axis(GridAxis axis, GridConstraint constraint, int count, string expected)
    {
        var (w, grid, kids) = Grid(6);
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // The flexible rows pass 0, which leaves ConstraintCount at whatever the grid starts with.
        if (count > 0) grid.ConstraintCount = count;
        w.Step();

        Assert.Equal(expected, string.Join(" ", Cells(kids).Select(c => $"{c.Item1},{c.Item2}")));
        foreach (var k in kids)
        {
            Assert.Equal(new Vector2(100, 50), k.GetComponent<RectTransform>()!.Size);
            var p = new Vector2(k.LocalPosition.X, k.LocalPosition.Y);
            // The nearest cell is looked up first and the child is then held to within a
            // thousandth of its centre, which catches an offset the rounding in Cells would
            // swallow.
            var (c, r) = Cells([k])[0];
            Assert.True(Vector2.Distance(CellCentre(c, r), p) < 1e-3f, $"{k.Name} at {p}");
        }
    }

    [Fact]
    public void A_child_with_another_pivot_still_fills_its_cell()
    {
        var (w, grid, kids) = Grid(2);
        grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 2;
        // Pivot (0, 1) is the top-left corner, so the local position no longer marks the cell's
        // centre and CellCentre can't be used. The edges are compared instead.
        kids[1].GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        w.Step();
        var (min, max) = kids[1].GetComponent<RectTransform>()!.WorldBounds();
        var canvasScale = 1 / 72f;
        // Column 1 starts at -150 + 4 + 110 = -36 and row 0 has its top at 150 - 6 = 144, both in
        // reference pixels after undoing the canvas scale.
        Assert.Equal(-150 + 4 + 110, min.X / canvasScale, 3);
        Assert.Equal(150 - 6, max.Y / canvasScale, 3);
    }

    [Fact]
    public void Lays_out_again_only_after_something_that_matters_changed()
    {
        var (w, grid, kids) = Grid(3);
        grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 3;
        w.Step();
        var first = kids[0].LocalPosition;

        // Nothing changed: a child moved by hand stays where it was put.
        kids[2].LocalPosition = new Vector3(999, 0, 0);
        // Three steps rather than one, so that a layout running a frame late would also be caught.
        // The value 999 survives only if the grid leaves the children alone.
        w.Step(3);
        Assert.Equal(999, kids[2].LocalPosition.X);

        // A hidden child frees its cell; the rest close up.
        kids[0].SetActive(false);
        w.Step();
        // Child 1 takes over exactly the position child 0 had, which shows that inactive children
        // are not counted when cells are handed out.
        Assert.Equal(first, kids[1].LocalPosition);
        kids[0].SetActive(true);

        grid.Spacing = new Vector2(30, 5);
        w.Step();
        // Child 0 is active again, so child 1 is back in column 1, now one cell plus the new gap
        // away: 100 + 30 = 130.
        Assert.Equal(first.X + 130, kids[1].LocalPosition.X, 3);

        // A taller content moves the top edge, and every cell with it.
        grid.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 400);
        w.Step();
        // The content grows by 100 about its centre, so its top edge rises by only 50.
        Assert.Equal(first.Y + 50, kids[0].LocalPosition.Y, 3);

        // Adding a child must trigger a layout without any call to the grid. As fourth child in
        // three columns it lands in column 0, row 1. CellCentre still assumes a height of 300, so
        // the expected y is 64 + 50 = 114.
        var late = UiFixture.Rect(grid.Node, "late", new Vector2(1, 1)).Node;
        w.Step();
        Assert.Equal(CellCentre(0, 1).Y + 50, late.LocalPosition.Y, 3);
    }

    [Fact]
    public void Checking_an_unchanged_layout_allocates_nothing()
    {
        var (w, grid, _) = Grid(12);
        // The first steps do the layout and any one-time allocation, so the loop below measures
        // only the repeated check.
        w.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calling the grid directly keeps allocations by the host's own frame loop out of the
        // count.
        for (int i = 0; i < 100; i++) { grid.Update(); grid.LateUpdate(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Marking the grid dirty makes the next Update lay out all twelve children, so the layout
        // itself must be free of allocation too, not only the check that skips it.
        grid.SetDirty();
        before = GC.GetAllocatedBytesForCurrentThread();
        grid.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class ScrollViewTests
{
    /// <summary>
    /// Stands for a control such as a slider that handles drags itself. Counting OnDrag calls shows
    /// that the drag reached it and not the ScrollView above it.
    /// </summary>
    private sealed class OwnDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Drags;
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) => Drags++;
        public void OnEndDrag(PointerEventData e) { }
    }

    /// <summary>
    /// Holds what a scroll test needs after Make. X and Y are read afresh on each use, so a test
    /// that wants an earlier position must copy it first.
    /// </summary>
    private sealed class Rig
    {
        public World W = null!;
        public ScrollView View = null!;
        public RectTransform Content = null!;
        public float X => Content.Node.LocalPosition.X;
        public float Y => Content.Node.LocalPosition.Y;
        /// <summary>Screen point of a canvas point (reference pixels from the centre).</summary>
        public Vector2 Screen(float x, float y) => W.Host.ToScreen(new Vector2(x, y) / 72f);
    }

    /// <summary>
    /// A 200 × 200 view at the canvas centre over a content 200 high and <paramref name="width"/> wide,
    /// its left edge on the view's: x runs from 100 − width/2 (right end showing) to width/2 − 100.
    /// </summary>
    private static Rig Make(float width = 600, int screenHeight = 720)
    {
        var w = new World();
        // Multiplying before dividing keeps the integer result exact: 720 gives 1280 and 1440
        // gives 2560.
        w.Runtime.ScreenWidth = screenHeight * 16 / 9;
        w.Runtime.ScreenHeight = screenHeight;
        var canvas = UiFixture.Canvas(w);
        var viewport = UiFixture.Rect(canvas, "Viewport", new Vector2(200, 200));
        viewport.Node.AddComponent<UIImage>();
        viewport.Node.AddComponent<UIMask>().ShowMaskGraphic = false;
        var view = viewport.Node.AddComponent<ScrollView>();
        // For a width of 600 the content's centre goes to x = 200, so its left edge is at 200 -
        // 300 = -100, where the view's left edge is.
        var content = UiFixture.Rect(viewport.Node, "Content", new Vector2(width, 200), new Vector2(width / 2 - 100, 0));
        view.Content = content;
        // Something to grab without a handler, a button, and a slider-like child with a drag of its own,
        // at view points (-60, 0), (0, 60) and (0, -60).
        float c0 = 100 - width / 2;
        // c0 cancels the content's own offset. At width 600 it is -200 against the content's 200,
        // so a child at c0 - 60 appears at view x = -60.
        UiFixture.Rect(content.Node, "Plain", new Vector2(40, 40), new Vector2(c0 - 60, 0)).Node.AddComponent<UIImage>();
        var button = UiFixture.Rect(content.Node, "Button", new Vector2(40, 40), new Vector2(c0, 60));
        button.Node.AddComponent<UIImage>();
        button.Node.AddComponent<UIButton>();
        var own = UiFixture.Rect(content.Node, "Own", new Vector2(40, 40), new Vector2(c0, -60));
        own.Node.AddComponent<UIImage>();
        own.Node.AddComponent<OwnDrag>();
        w.Step();
        return new Rig { W = w, View = view, Content = content };
    }

    [Theory]
    [InlineData(720)]
    [InlineData(1440)] // twice the pixels: the same hand movement is half as many reference pixels
    public void A_drag_on_the_view_or_a_plain_child_moves_the_content_by_the_pointer_in_reference_pixels(int screenHeight)
    {
        var r = Make(screenHeight: screenHeight);
        r.View.Inertia = false;
        r.View.Vertical = false;
        float start = r.X;
        // Screen pixels per reference pixel, 2 at a height of 1440. Scaling the pointer path by it
        // makes both screen sizes expect the same content movement.
        float perRef = screenHeight / 720f;

        // From the plain child, 150 reference pixels to the left and 40 up: only x follows.
        var from = r.Screen(-60, 0);
        r.W.Host.DragScreen(from, from + new Vector2(-150, 40) * perRef);
        Assert.Equal(start - 150, r.X, 2);
        // The pointer also went up 40, but Vertical is off, so y has to stay exactly 0.
        Assert.Equal(0, r.Y);

        // From empty space on the view itself, back 50.
        from = r.Screen(60, -20);
        r.W.Host.DragScreen(from, from + new Vector2(50, 0) * perRef);
        // The second drag adds to the first: 150 to the left and 50 back leaves 100.
        Assert.Equal(start - 100, r.X, 2);
    }

    [Fact]
    public void A_drag_starting_on_a_button_scrolls_without_clicking_and_a_child_with_its_own_drag_keeps_it()
    {
        var r = Make();
        r.View.Inertia = false;
        var button = r.Content.Node.FindChild("Button")!.GetComponent<UIButton>()!;
        int clicks = 0;
        button.AddListener(() => clicks++);
        float start = r.X;

        // The pointer goes down on the button and comes up 80 away, which must count as a drag for
        // the view and not as a click.
        r.W.Host.DragScreen(r.Screen(0, 60), r.Screen(-80, 60));
        Assert.Equal(start - 80, r.X, 2);
        Assert.Equal(0, clicks);

        var own = r.Content.Node.FindChild("Own")!.GetComponent<OwnDrag>()!;
        float x = r.X;
        r.W.Host.DragScreen(r.Screen(-80, -60), r.Screen(-160, -60)); // it moved along with the content
        // Compared without tolerance, since the view must not take even part of a drag that the
        // child handles.
        Assert.Equal(x, r.X);
        Assert.True(own.Drags > 0);
    }

    [Fact]
    public void The_content_never_scrolls_past_either_end()
    {
        var r = Make();
        float left = r.X;          // left end showing: 200
        float right = 100 - 300;   // right end showing
        var h = r.W.Host;

        // Pulling right at the left end: held in place on every frame of the drag.
        h.PressScreen(r.Screen(0, 0)); h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveScreen(r.Screen(i * 30, 0)); h.Step();
            Assert.Equal(left, r.X);
        }
        // Coming back moves it at once, and pushing far left stops at the right end.
        h.MoveScreen(r.Screen(250, 0)); h.Step();
        // The pointer had been pulled 300 past the start while the content stood still. Going back
        // from 300 to 250 moves it by the full 50, so that overshoot must not have to be used up
        // first.
        Assert.Equal(left - 50, r.X, 2);
        for (int i = 1; i <= 10; i++)
        {
            // The pointer travels 1000 to the left, but the content can go only from 200 to -200,
            // so the last moves must be cut off.
            h.MoveScreen(r.Screen(250 - i * 100, 0)); h.Step();
            Assert.InRange(r.X, right, left);
        }
        Assert.Equal(right, r.X, 2);
        h.ReleaseScreen(r.Screen(-750, 0)); h.Step(30);
        Assert.Equal(right, r.X, 2);
        Assert.Equal(Vector2.Zero, r.View.Velocity);

        // A content moved out by code is brought back too, on either axis that scrolls.
        r.Content.Node.LocalPosition = new Vector3(900, -30, 0);
        // x comes back from 900 to the nearest end, 200. On y the content is as high as the view,
        // so 0 is the only allowed place.
        h.Step();
        Assert.Equal(left, r.X, 2);
        Assert.Equal(0, r.Y, 2);
    }

    [Fact]
    public void A_content_smaller_than_the_view_rests_at_its_start()
    {
        var r = Make(width: 120);
        r.W.Host.DragScreen(r.Screen(0, 0), r.Screen(60, 20));
        r.W.Step(30);
        // A content 120 wide has its centre 60 right of its left edge, so lying against the view's
        // left edge at -100 puts it at -40.
        Assert.Equal(-100 + 60, r.X, 2); // left edges together
        Assert.Equal(0, r.Y, 2);         // 200 high in a 200 view: nowhere to go
    }

    [Fact]
    public void After_a_fling_the_content_glides_on_and_slows_down_at_the_deceleration_rate()
    {
        // With 20000 of width the content stays far from both ends, so only the deceleration can
        // slow it.
        var r = Make(width: 20000);
        r.View.Vertical = false;
        var h = r.W.Host;
        h.DragScreen(r.Screen(0, 0), r.Screen(-120, 0), steps: 6); // 20 px a frame: about 1200 px/s
        // The fling goes left, so the sign is turned to compare speeds as positive numbers.
        float v0 = -r.View.Velocity.X;
        Assert.InRange(v0, 600, 1300);

        float x = r.X, lastV = v0;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            float v = -r.View.Velocity.X;
            Assert.True(r.X < x, "keeps moving the way it was flung");
            Assert.True(v < lastV, "and slows down");
            x = r.X; lastV = v;
        }
        // Sixty frames make about one second, after which the speed should be the starting speed
        // times DecelerationRate. The tolerance is 2 % of the starting speed.
        Assert.Equal(v0 * r.View.DecelerationRate, lastV, v0 * 0.02f);

        // It comes to a stop and stays.
        h.StepSeconds(5);
        // Repeated multiplication would only creep towards zero, so the exact comparison expects a
        // small speed to be cut to nothing.
        Assert.Equal(Vector2.Zero, r.View.Velocity);
        x = r.X;
        h.Step(10);
        Assert.Equal(x, r.X);
    }

    [Fact]
    public void Without_inertia_the_content_stops_with_the_hand()
    {
        var r = Make(width: 20000);
        r.View.Inertia = false;
        r.W.Host.DragScreen(r.Screen(0, 0), r.Screen(-120, 0), steps: 6);
        float x = r.X;
        r.W.Step(10);
        Assert.Equal(x, r.X);
        Assert.Equal(Vector2.Zero, r.View.Velocity);
    }

    [Fact]
    public void Velocity_can_be_set_and_reset_by_code_and_a_press_on_the_view_stops_a_glide()
    {
        var r = Make(width: 20000);
        float x = r.X;
        r.View.Velocity = new Vector2(-600, 0);
        r.W.Step(10);
        // At 600 a second ten frames cover just under 100, so 50 leaves room for the slowing down.
        Assert.True(r.X < x - 50);

        r.View.Velocity = Vector2.Zero;
        x = r.X;
        r.W.Step(10);
        Assert.Equal(x, r.X);

        r.View.Velocity = new Vector2(-600, 0);
        r.W.Step(2);
        // The press is on empty view space and is held without moving, so the press alone must end
        // the glide. It is released only after the content has been seen to stay put.
        r.W.Host.PressScreen(r.Screen(60, -20)); r.W.Step();
        Assert.Equal(Vector2.Zero, r.View.Velocity);
        x = r.X;
        r.W.Step(5);
        Assert.Equal(x, r.X);
        r.W.Host.ReleaseScreen(r.Screen(60, -20)); r.W.Step();
    }

    [Fact]
    public void A_glide_allocates_nothing_per_frame()
    {
        var r = Make(width: 20000);
        r.View.Velocity = new Vector2(-600, 0);
        // One call before measuring takes any first-time allocation out of the count.
        r.View.LateUpdate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) r.View.LateUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves the glide was still running. A view at rest could pass the allocation check
        // without doing the work it is meant to measure.
        Assert.NotEqual(Vector2.Zero, r.View.Velocity);
    }
}
