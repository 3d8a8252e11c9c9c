/*
 * Checks the snapping carousel, the component that sizes a list's content and the how-to-play
 * screen built on the carousel. Carousel.Make assembles a canvas with a masked view, a grid of
 * cells and two step buttons, and tests then hold, drag, tap or set the content position and step
 * frames. After a glide they call Settle before comparing exact positions. The carousel tests run
 * mostly for both directions, because a vertical list numbers its elements opposite to its snap
 * positions.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Hosting;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;
using TidyRooms.Util;

namespace TidyRooms.Game.Tests.Util;

/// <summary>
/// A carousel of cells 100 long with spacing 20 (snap positions 120, 0 and −120 for three), on a
/// 1280 × 720 canvas, with the stepping buttons left and right of the view.
/// </summary>
internal sealed class Carousel
{
    /// <summary>
    /// The scales given to the focused element and to the others. Their difference of 0.4 is what
    /// an element gains or loses over one full step of 120.
    /// </summary>
    public const float F = 1.2f, U = 0.8f;

    public Runtime Rt = null!;
    public HeadlessHost Host = null!;
    public ScrollRectSnapController Snap = null!;
    public ScrollView View = null!;
    public GridLayout Grid = null!;
    public Node Viewport = null!, Content = null!, Back = null!, Forward = null!;
    public List<Node> Cells = [];
    public bool Horizontal;

    /// <summary>
    /// The content's position along the scrolling axis, so one test body serves both directions.
    /// </summary>
    public float P => Horizontal ? Content.LocalPosition.X : Content.LocalPosition.Y;

    public void SetP(float p) =>
        Content.LocalPosition = Horizontal ? new Vector3(p, 0, 0) : new Vector3(0, p, 0);

    /// <summary>Content position that centres element <paramref name="element"/>; a vertical list counts from its last snap point.</summary>
    public float CentreOf(int element) => Snap.snapPositions[Horizontal ? element : Cells.Count - 1 - element];

    /// <summary>
    /// Everything is built and configured before the canvas joins the runtime at the end, so the
    /// controller starts with its cells, sizes and buttons in place. The setup callback runs after
    /// the defaults and can override any of them.
    /// </summary>
    public static Carousel Make(bool horizontal = true, int count = 3, Action<ScrollRectSnapController, GridLayout>? setup = null)
    {
        var c = new Carousel { Horizontal = horizontal };
        c.Rt = new Runtime();
        c.Rt.RegisterScene("Empty", _ => { });
        c.Rt.LoadSceneNow("Empty");
        c.Host = new HeadlessHost(c.Rt);

        var canvas = RoomSceneBuilder.MakeCanvas("Canvas");
        // The view, content and cells start at a token 10 by 10, so the sizes the tests check
        // later must come from the controller.
        c.Viewport = Build.Rect(canvas, "Viewport", Vector2.Zero, new Vector2(10, 10));
        c.Viewport.AddComponent<UIImage>().RaycastTarget = true;
        c.Viewport.AddComponent<UIMask>().ShowMaskGraphic = false;
        c.View = c.Viewport.AddComponent<ScrollView>();
        c.Content = Build.Rect(c.Viewport, "Content", Vector2.Zero, new Vector2(10, 10));
        c.View.Content = c.Content.GetComponent<RectTransform>();
        c.Grid = c.Content.AddComponent<GridLayout>();
        // A zero cell size and spacing on the grid make the controller use its own fields. Values
        // other than zero would win over them.
        c.Grid.CellSize = Vector2.Zero;
        c.Grid.Spacing = Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            var cell = Build.Rect(c.Content, "Cell" + i, Vector2.Zero, new Vector2(10, 10));
            cell.AddComponent<UIImage>().RaycastTarget = true;
            c.Cells.Add(cell);
        }

        c.Snap = c.Content.AddComponent<ScrollRectSnapController>();
        c.Snap.horizontalList = horizontal;
        // Cells are not square so that a mix-up of the axes shows.
        c.Snap.cellSizeX = horizontal ? 100 : 80;
        c.Snap.cellSizeY = horizontal ? 80 : 100;
        c.Snap.spacing = 20;
        c.Snap.focusedElementScale = F;
        c.Snap.unfocusedElementsScale = U;
        c.Snap.lerpingSpeed = 0.2f;
        // The button calls the operation by name on the content node, because that is where the
        // controller sits.
        c.Back = StepButton(canvas, "btnBackward", -250, c.Content, nameof(ScrollRectSnapController.BackwardButtonPressed));
        c.Forward = StepButton(canvas, "btnForward", 250, c.Content, nameof(ScrollRectSnapController.ForwardButtonPressed));
        c.Snap.backwardButton = c.Back;
        c.Snap.forwardButton = c.Forward;
        setup?.Invoke(c.Snap, c.Grid);

        c.Rt.AddToScene(canvas);
        return c;
    }

    private static Node StepButton(Node canvas, string name, float x, Node target, string operation)
    {
        var b = Build.Rect(canvas, name, new Vector2(x, 0), new Vector2(60, 60));
        b.AddComponent<UIImage>().RaycastTarget = true;
        b.AddComponent<UIButton>().Bind(target, operation);
        return b;
    }

    /// <summary>Runs until no glide is left, and a frame more for the scales to rest.</summary>
    public void Settle()
    {
        // A glide may not have started yet right after an input. Without these two frames the wait
        // below could end at once with the list still off its element.
        Host.Step(2);
        Assert.True(Host.StepUntil(() => !Snap.lerping, 5), "the glide never ended");
        Host.Step();
    }

    public Vector2 ScreenOf(Node n) => Host.ToScreen(new Vector2(n.Position.X, n.Position.Y));
    public void Tap(Node button) => Host.TapScreen(ScreenOf(button));
    /// <summary>Holds the pointer down away from everything.</summary>
    public void Hold() { Host.PressScreen(new Vector2(3, 3)); }
    public void Let() { Host.ReleaseScreen(new Vector2(3, 3)); }

    public float Scale(int i) => Cells[i].LocalScale.X;
    /// <summary>
    /// True only when the button both reacts and is fully opaque. A false result therefore does not
    /// say which of the two is missing.
    /// </summary>
    public bool Active(Node button) => button.GetComponent<UIButton>()!.Interactable && button.GetComponent<UIImage>()!.Color.A == 1f;
}

public class ScrollListSnapTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Three_cells_of_100_with_spacing_20_snap_at_120_0_and_minus_120_and_the_first_is_centred(bool horizontal)
    {
        var c = Carousel.Make(horizontal);
        c.Settle();
        var s = c.Snap;

        Assert.Equal([120f, 0f, -120f], s.snapPositions);
        // Half of one step: (100 + 20) / 2.
        Assert.Equal(60f, s.currentCharCheckTemp);
        Assert.Equal(c.Cells, s.listOfCharacters);
        var cell = horizontal ? new Vector2(100, 80) : new Vector2(80, 100);
        Assert.Equal(cell, c.Viewport.GetComponent<RectTransform>()!.Size);
        // Three cells and the two gaps between them: 3 × 100 + 2 × 20 = 340.
        Assert.Equal(horizontal ? new Vector2(340, 80) : new Vector2(80, 340), c.Content.GetComponent<RectTransform>()!.Size);
        Assert.Equal(cell, c.Grid.CellSize);
        Assert.Equal(horizontal ? new Vector2(20, 0) : new Vector2(0, 20), c.Grid.Spacing);
        // The grid fills across the scrolling direction, and the constraint of one keeps the cells
        // in a single row or column.
        Assert.Equal(horizontal ? GridAxis.Vertical : GridAxis.Horizontal, c.Grid.StartAxis);
        Assert.Equal(horizontal ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount, c.Grid.Constraint);
        Assert.Equal(1, c.Grid.ConstraintCount);
        Assert.Equal((horizontal, !horizontal), (c.View.Horizontal, c.View.Vertical));

        // The list opens on element 0. In a vertical list that is the last snap position, -120.
        Assert.Equal(c.CentreOf(0), c.P);
        Assert.Equal(0, s.currentCharacter);
        Assert.Equal([Carousel.F, Carousel.U, Carousel.U], c.Cells.Select(n => n.LocalScale.X));
        Assert.All(c.Cells, n => Assert.Equal(1f, n.LocalScale.Z));
        // The grid, the snap position and the view agree: element 0 sits in the middle of the view.
        Assert.True(Vector3.Distance(c.Viewport.Position, c.Cells[0].Position) < 1e-4f);
        Assert.False(c.Active(c.Back));
        Assert.True(c.Active(c.Forward));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_grid_that_has_its_own_cell_size_and_spacing_wins(bool horizontal)
    {
        var c = Carousel.Make(horizontal, setup: (snap, grid) =>
        {
            // Zero cell sizes leave the controller nothing of its own, while the spacing of 7 must
            // lose to the grid's 20. The 5 lies across the scrolling axis and would shift the snap
            // positions if the axes were mixed up.
            snap.cellSizeX = snap.cellSizeY = 0;
            snap.spacing = 7;
            grid.CellSize = horizontal ? new Vector2(100, 50) : new Vector2(50, 100);
            grid.Spacing = horizontal ? new Vector2(20, 5) : new Vector2(5, 20);
        });
        c.Host.Step();
        Assert.Equal(horizontal ? (100f, 50f) : (50f, 100f), (c.Snap.cellSizeX, c.Snap.cellSizeY));
        Assert.Equal(20f, c.Snap.spacing);
        Assert.Equal([120f, 0f, -120f], c.Snap.snapPositions);
    }

    // Element ranges s − 61 < p ≤ s + 60 overlap by one; the earlier (larger) snap point wins.
    [Theory]
    [InlineData(true, 120f, 0)]
    [InlineData(true, 60f, 0)]
    [InlineData(true, 59.5f, 0)]
    [InlineData(true, 59f, 1)]
    [InlineData(true, -60.5f, 1)]
    [InlineData(true, -61f, 2)]
    [InlineData(true, -120f, 2)]
    [InlineData(false, 59.5f, 2)] // a vertical list counts its elements from the other end
    [InlineData(false, 59f, 1)]
    [InlineData(false, -61f, 0)]
    public void The_element_under_the_view_is_found_by_the_overlapping_scan_and_a_release_glides_to_it(bool horizontal, float p, int element)
    {
        // At 59.5 both element 0 (59 < p ≤ 180) and element 1 (-61 < p ≤ 60) match, and the first
        // one wins. At 59 the lower limit of element 0 is no longer met, so element 1 is found. In
        // a vertical list the same 59.5 matches snap index 0, which is element 3 - 1 - 0 = 2.
        var c = Carousel.Make(horizontal);
        c.Settle();

        // The hold needs a frame of its own to register. Otherwise the controller could start
        // gliding as soon as the position is changed below.
        c.Hold(); c.Host.Step();
        c.SetP(p); c.Host.Step();
        Assert.True(c.Snap.holdingRect);
        Assert.False(c.Snap.lerping);
        Assert.Equal(element, c.Snap.currentCharacter);
        Assert.Equal(p, c.P); // held: nothing glides

        c.Let(); c.Host.Step();
        Assert.False(c.Snap.holdingRect);
        c.Settle();
        // The comparison is exact, so a glide has to finish on the snap position itself and not
        // merely close to it.
        Assert.Equal(c.CentreOf(element), c.P);
        Assert.Equal(element, c.Snap.currentCharacter);
        Assert.Equal(Carousel.F, c.Scale(element));
    }

    [Theory]
    // p, then the scales of elements 0, 1 and 2 (NaN: not the current element or a neighbour).
    [InlineData(90f, 1.1f, 0.9f, float.NaN)]
    [InlineData(60f, 1.0f, 1.0f, float.NaN)]
    [InlineData(0f, 0.8f, 1.2f, 0.8f)]
    [InlineData(-30f, 0.8f, 1.1f, 0.9f)] // 1.25 steps away would be 0.7: never below the unfocused scale
    public void The_centred_element_grows_and_its_neighbours_shrink_with_their_distance(float p, float s0, float s1, float s2)
    {
        // An element's scale is 1.2 less 0.4 for each step of 120 from the centre, with 0.8 as the
        // floor. At p = 90 element 0 is 30 away, a quarter step, giving 1.1, and element 1 is 90
        // away, giving 0.9. At -30 element 0 is 150 away and stays at 0.8.
        var c = Carousel.Make();
        c.Settle();
        c.Hold(); c.Host.Step();
        c.SetP(p); c.Host.Step();
        float[] expected = [s0, s1, s2];
        for (int i = 0; i < 3; i++)
        {
            // Elements beyond the neighbours are not rescaled while the list is held, so their
            // scale depends on what came before and is not checked.
            if (float.IsNaN(expected[i])) continue;
            Assert.Equal(expected[i], c.Scale(i), 4);
            Assert.Equal(c.Scale(i), c.Cells[i].LocalScale.Y);
            Assert.Equal(1f, c.Cells[i].LocalScale.Z);
        }
    }

    [Fact]
    public void When_a_glide_ends_elements_left_behind_are_unfocused_again()
    {
        var c = Carousel.Make(count: 5); // snap positions 240, 120, 0, −120, −240
        c.Settle();
        c.Hold(); c.Host.Step();
        c.SetP(-30); c.Host.Step();      // element 2 current: element 3 is a neighbour
        Assert.Equal(0.9f, c.Scale(3), 4);
        c.SetP(230); c.Host.Step();      // element 0 current: element 3 is no longer looked at
        // The 0.9 is left over from the previous position. Only the end of a glide puts such
        // elements back to the unfocused scale.
        Assert.Equal(0.9f, c.Scale(3), 4);

        c.Let();
        c.Settle();
        Assert.Equal(240f, c.P);
        Assert.Equal([Carousel.F, Carousel.U, Carousel.U, Carousel.U, Carousel.U], c.Cells.Select(n => n.LocalScale.X));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_buttons_step_one_element_and_do_nothing_at_the_ends(bool horizontal)
    {
        var c = Carousel.Make(horizontal);
        c.Settle();

        // The call goes straight to the controller, because the disabled button would not pass on
        // a tap. The refused press must leave no glide and no pressed flag behind.
        c.Snap.BackwardButtonPressed();
        Assert.False(c.Snap.lerping);
        Assert.False(c.Snap.buttonPressed);
        Assert.Equal(0, c.Snap.currentCharacter);

        c.Tap(c.Forward);
        c.Settle();
        Assert.Equal(c.CentreOf(1), c.P);
        Assert.Equal(1, c.Snap.currentCharacter);
        Assert.True(c.Active(c.Back) && c.Active(c.Forward));

        // Waits out the 0.4 s block that follows a press; without it the next tap would be
        // ignored.
        c.Host.StepSeconds(0.5);
        c.Tap(c.Forward);
        c.Settle();
        Assert.Equal(c.CentreOf(2), c.P);
        Assert.True(c.Active(c.Back));
        Assert.False(c.Active(c.Forward));
        // A button at the end of the list is dimmed as well as disabled.
        Assert.Equal(0.3f, c.Forward.GetComponent<UIImage>()!.Color.A);

        c.Host.StepSeconds(0.5);
        // Already on the last element, so this press tests the controller's own limit and not the
        // button's disabled state.
        c.Snap.ForwardButtonPressed();
        Assert.False(c.Snap.buttonPressed);
        c.Host.Step(5);
        Assert.Equal(c.CentreOf(2), c.P);

        c.Tap(c.Back);
        c.Settle();
        Assert.Equal(c.CentreOf(1), c.P);
    }

    [Fact]
    public void Two_presses_within_0_4_seconds_move_one_element()
    {
        var c = Carousel.Make(count: 4);
        c.Settle();
        // The second press comes 0.3 s after the first, inside the block, so the list stops at
        // element 1 and not at 2.
        c.Snap.ForwardButtonPressed();
        c.Host.StepSeconds(0.3);
        c.Snap.ForwardButtonPressed();
        c.Settle();
        Assert.Equal(c.CentreOf(1), c.P);
        Assert.Equal(1, c.Snap.currentCharacter);

        // Two quick taps, as a player makes them: the second lands while the first still glides.
        c.Host.StepSeconds(0.5);
        c.Tap(c.Forward);
        c.Tap(c.Forward);
        c.Settle();
        Assert.Equal(c.CentreOf(2), c.P);

        // After the block the next press counts again.
        c.Host.StepSeconds(0.5);
        c.Snap.ForwardButtonPressed();
        c.Settle();
        Assert.Equal(c.CentreOf(3), c.P);
    }

    [Fact]
    public void Holding_the_pointer_right_after_a_button_step_does_not_stop_the_glide()
    {
        var c = Carousel.Make();
        c.Settle();
        c.Snap.ForwardButtonPressed();
        c.Host.Step(2);
        // Shortly after a button step the held pointer is not taken as holding the list, so the
        // position goes on falling from 120 towards 0.
        c.Hold(); c.Host.Step();
        float p = c.P;
        c.Host.Step(3);
        // A drop of more than 5 in three frames shows that the glide is still moving and was not
        // just slow to stop.
        Assert.True(c.P < p - 5, $"stopped at {c.P}");
        Assert.False(c.Snap.holdingRect);
        c.Let();
        c.Settle();
        Assert.Equal(0f, c.P);
    }

    [Theory]
    [InlineData(40f, 0)]  // released at 80: back to the first element
    [InlineData(70f, 1)]  // released at 50: on to the second
    public void A_slow_drag_released_between_elements_glides_to_the_nearest(float distance, int element)
    {
        var c = Carousel.Make();
        c.Settle();
        var from = c.ScreenOf(c.Viewport);
        // Spreading the drag over 60 steps keeps the speed at release low, so the list glides at
        // once to the element under the view. Dragging left lowers the position from 120: 40
        // leaves it at 80, still within element 0, while 70 leaves it at 50, where element 1 is
        // found.
        c.Host.DragScreen(from, from - new Vector2(distance, 0), steps: 60);
        c.Settle();
        Assert.Equal(c.CentreOf(element), c.P);
        Assert.Equal(element, c.Snap.currentCharacter);
        // Leftover scroll speed would carry the list off the element again after the glide.
        Assert.Equal(Vector2.Zero, c.View.Velocity);
    }

    [Fact]
    public void A_fling_scrolls_freely_until_it_is_slow_and_then_glides_onto_an_element()
    {
        var c = Carousel.Make(count: 6);
        c.Settle();
        var from = c.ScreenOf(c.Viewport);
        // 60 in only three steps leaves enough speed at release for the list to keep scrolling by
        // itself.
        c.Host.DragScreen(from, from - new Vector2(60, 0), steps: 3);
        float released = c.P;
        Assert.True(MathF.Abs(c.View.Velocity.X) >= ScrollRectSnapController.SnapSpeed);

        bool glided = false;
        // Runs until a glide has been seen and has ended. The cap of 300 frames stops the loop if
        // that never happens, and the checks after it then fail.
        for (int i = 0; i < 300 && !(glided && !c.Snap.lerping); i++)
        {
            // The speed is read before the step, since it is the speed the controller starts that
            // frame with. While it is still at or above the limit, no glide may begin.
            bool fast = MathF.Abs(c.View.Velocity.X) >= ScrollRectSnapController.SnapSpeed;
            c.Host.Step();
            if (fast && !glided) Assert.False(c.Snap.lerping);
            glided |= c.Snap.lerping;
        }
        Assert.True(glided);
        Assert.True(c.P < released, "the fling carried on after the release");
        Assert.Contains(c.P, c.Snap.snapPositions);
        // In a horizontal list the index of the snap position is the element number, so the two
        // can be compared directly.
        Assert.Equal(c.Snap.snapPositions.IndexOf(c.P), c.Snap.currentCharacter);
        Assert.Equal(Vector2.Zero, c.View.Velocity);
    }
}

public class ScrollListContentSizeTests
{
    /// <summary>
    /// Puts an empty content of 300 by 300 on a canvas. The direction is set before the canvas
    /// joins the runtime, and children are left to each test.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, DynamicContentSize sizer, Node content) Content(bool vertical)
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var canvas = RoomSceneBuilder.MakeCanvas("Canvas");
        var content = Build.Rect(canvas, "Content", Vector2.Zero, new Vector2(300, 300));
        var sizer = content.AddComponent<DynamicContentSize>();
        sizer.isVertical = vertical;
        rt.AddToScene(canvas);
        return (rt, host, sizer, content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Three_children_of_50_with_spacing_10_stack_in_190_at_60_0_and_minus_60(bool vertical)
    {
        // The item size is 50, the size of the first child; the 80 and the 10 of the others are
        // ignored. The length is 3 × 50 plus four spacings of 10, one at each outer edge as well
        // as between the items, which makes 190. Centres lie 50 + 10 = 60 apart.
        var (_, host, sizer, content) = Content(vertical);
        Assert.Equal(10f, sizer.itemSpacing);
        // The odd offsets, sizes and scales are there to be overwritten, so a child that was
        // skipped would show.
        var first = Build.Rect(content, "a", new Vector2(33, 40), new Vector2(50, 50));
        first.LocalScale = new Vector3(2, 2, 1);
        Build.Rect(content, "b", new Vector2(-5, 0), new Vector2(80, 80)).LocalScale = new Vector3(0.5f, 0.5f, 1);
        sizer.SetSizeAndChildern();
        // Children added later in the same frame count too: the work waits for the frame's end.
        Build.Rect(content, "c", Vector2.Zero, new Vector2(10, 10));
        // The call has only asked for the layout; nothing has been touched yet.
        Assert.Equal(new Vector3(2, 2, 1), first.LocalScale);

        host.Step();
        Assert.Equal(50f, sizer.itemSize);
        var rect = content.GetComponent<RectTransform>()!;
        Assert.Equal(vertical ? new Vector2(300, 190) : new Vector2(190, 300), rect.Size);
        float[] along = [60, 0, -60]; // a column from the top down, a row from the right
        for (int i = 0; i < 3; i++)
        {
            var child = content.GetChild(i);
            Assert.Equal(vertical ? new Vector3(0, along[i], 0) : new Vector3(along[i], 0, 0), child.LocalPosition);
            Assert.Equal(Vector3.One, child.LocalScale);
            // Across the stacking direction each child is stretched to the content's full 300.
            Assert.Equal(vertical ? new Vector2(300, 50) : new Vector2(50, 300), child.GetComponent<RectTransform>()!.Size);
        }
    }

    [Fact]
    public void An_empty_content_is_left_as_it_is()
    {
        // With no children there is no first item to measure, so the content keeps its size and
        // the item size stays at 0.
        var (_, host, sizer, content) = Content(true);
        sizer.SetSizeAndChildern();
        host.Step();
        Assert.Equal(new Vector2(300, 300), content.GetComponent<RectTransform>()!.Size);
        Assert.Equal(0f, sizer.itemSize);
    }
}

public class ScrollListHowToPlayTests
{
    [Fact]
    public void The_how_to_play_carousel_shows_four_drawn_cards_one_at_a_time_and_the_arrows_walk_through_them()
    {
        var game = new TestGame();
        var rt = game.Runtime;
        var canvas = RoomSceneBuilder.MakeCanvas("Canvas");
        var root = HowToPlay.Build(canvas, rt);
        rt.AddToScene(canvas);
        game.Host.Step(3);

        var images = root.SelfAndDescendants().Select(n => n.GetComponent<UIImage>()).OfType<UIImage>().ToList();
        // Images without a sprite are plain colour areas here and are left out. For the others the
        // sprite's path is the failure message, so a missing drawing is named.
        Assert.All(images.Where(i => i.Sprite != null), i => Assert.False(i.Sprite!.IsPlaceholder, i.Sprite.Path));
        Assert.NotNull(root.FindChild("btnForward/Icon")!.GetComponent<UIImage>()!.Sprite);

        var snap = root.GetComponentInChildren<ScrollRectSnapController>()!;
        var viewport = root.FindChild("Viewport")!;
        Assert.NotNull(viewport.GetComponent<UIMask>());
        Assert.Equal(HowToPlay.PageCount, snap.listOfCharacters.Count);
        Assert.Equal(HowToPlay.CardSize, viewport.GetComponent<RectTransform>()!.Size);

        var back = root.FindChild("btnBackward")!.GetComponent<UIButton>()!;
        var forward = root.FindChild("btnForward")!.GetComponent<UIButton>()!;
        // The first page is showing, so there is nothing to step back to.
        Assert.False(back.Interactable);
        for (int page = 0; page < HowToPlay.PageCount; page++)
        {
            // The wait needs both the expected page and the end of the glide, because the page
            // number can change while the list is still moving.
            Assert.True(game.Host.StepUntil(() => !snap.lerping && snap.currentCharacter == page, 3), $"page {page + 1}");
            var card = snap.listOfCharacters[page];
            Assert.True(Vector2.Distance(new Vector2(viewport.Position.X, viewport.Position.Y), new Vector2(card.Position.X, card.Position.Y)) < 0.01f);
            // 0.45 s is just longer than the 0.4 s block after a press, so the next tap counts.
            game.Host.StepSeconds(0.45);
            // The last page gets no tap, since the forward button is disabled there.
            if (page < HowToPlay.PageCount - 1) game.Host.TapWorld(new Vector2(forward.Node.Position.X, forward.Node.Position.Y));
        }
        Assert.False(forward.Interactable);
        Assert.True(back.Interactable);
    }
}
