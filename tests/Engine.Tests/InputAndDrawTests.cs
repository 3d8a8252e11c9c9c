/*
 * Checks pointer input, collider queries, animation states, draw order and key names without a
 * window. Pointer and key tests queue input on the headless host and then step a frame, because
 * input reaches the handlers or the pointer state only while a frame runs. The other tests build
 * small node trees and read back the result of a query, an animator or a sorted draw list.
 * Expected lists are compared in order, so the sequence of events or hits is part of what is
 * tested.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;

namespace TidyRooms.Engine.Tests;

public class PointerTests
{
    private sealed class Catcher : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerExitHandler
    {
        public List<string> Events = [];
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    /// <summary>
    /// Builds two targets that do not overlap. At 72 canvas units per world unit the panel spans
    /// about 3.47 to 4.86 on the x axis, while the item spans -0.5 to 0.5.
    /// </summary>
    private static (World w, Catcher sprite, Catcher ui, UIGroup blocker) Scene()
    {
        var w = new World();
        // Later names draw on top, so the blocker's UI layer lies above everything left on
        // Default.
        w.Runtime.SortingLayers.Set("Default", "UI");
        // A world sprite with a collider at the origin.
        var item = new Node("item");
        item.AddComponent<SpriteRenderer>().Sprite = new Sprite("x", new Vector2(1, 1));
        item.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var sprite = item.AddComponent<Catcher>();
        // A UI panel to the right, and a full-screen blocker on top that starts open.
        var canvas = new Node("Canvas") { LocalScale = new Vector3(1 / 72f, 1 / 72f, 1) };
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        var panel = new Node("panel", canvas);
        var pr = panel.AddComponent<RectTransform>(); pr.SizeDelta = new Vector2(100, 100); pr.AnchoredPosition = new Vector2(300, 0);
        panel.AddComponent<UIImage>();
        var ui = panel.AddComponent<Catcher>();
        var label = new Node("label", panel); label.AddComponent<RectTransform>().SizeDelta = new Vector2(80, 40);
        // The label takes the hit but has no handler, so a tap on it has to climb to the panel's
        // Catcher.
        label.AddComponent<UILabel>().RaycastTarget = true;
        var block = new Node("BlockAll", canvas);
        block.AddComponent<RectTransform>().Stretch();
        block.AddComponent<SortGroup>().SortingLayer = "UI";
        // Fully transparent, yet it still catches the pointer once its group blocks raycasts.
        block.AddComponent<UIImage>().Color = Color.Clear;
        var group = block.AddComponent<UIGroup>(); group.BlocksRaycasts = false;
        w.Runtime.AddToScene(item);
        w.Runtime.AddToScene(canvas);
        // One frame passes before any input, so that the components have started.
        w.Step();
        return (w, sprite, ui, group);
    }

    private static readonly Vector2 PanelWorld = new(300 / 72f, 0);

    [Fact]
    public void A_tap_clicks_and_a_move_past_the_threshold_drags_instead()
    {
        var (w, s, _, _) = Scene();
        w.Host.TapWorld(Vector2.Zero);
        Assert.Equal(["down", "up", "click"], s.Events);

        s.Events.Clear();
        var start = w.Host.ToScreen(Vector2.Zero);
        w.Host.PressScreen(start); w.Step();
        // The drag threshold lies between the 5 pixels moved here and the 30 moved next.
        w.Host.MoveScreen(start + new Vector2(5, 0)); w.Step(); // under the threshold
        Assert.DoesNotContain("begin", s.Events);
        w.Host.MoveScreen(start + new Vector2(30, 0)); w.Step();
        w.Host.ReleaseScreen(start + new Vector2(30, 0)); w.Step();
        // One move past the threshold yields both begin and drag. A press that became a drag gives
        // no click on release, and the drag ends before the up event.
        Assert.Equal(["down", "begin", "drag", "end", "up"], s.Events);
    }

    [Fact]
    public void Quick_press_and_release_within_one_frame_still_click()
    {
        var (w, s, _, _) = Scene();
        var p = w.Host.ToScreen(Vector2.Zero);
        // Both are queued before a single frame, so a check of the button's state at frame time
        // alone would see nothing pressed.
        w.Host.PressScreen(p); w.Host.ReleaseScreen(p);
        w.Step();
        Assert.Contains("click", s.Events);
    }

    [Fact]
    public void Events_bubble_to_the_handler_above_and_a_blocking_group_stops_everything_below()
    {
        var (w, s, ui, blocker) = Scene();
        w.Host.TapWorld(PanelWorld); // lands on the label, handled by the panel
        Assert.Contains("click", ui.Events);

        blocker.BlocksRaycasts = true;
        ui.Events.Clear(); s.Events.Clear();
        w.Host.TapWorld(PanelWorld);
        w.Host.TapWorld(Vector2.Zero);
        // The panel only hears that the pointer left it for the blocker.
        Assert.Equal(["exit"], ui.Events);
        Assert.Empty(s.Events);
    }
}

public class PhysicsTests
{
    /// <summary>
    /// Of the five boxes, one fails by layer, one by distance and one because its collider is
    /// disabled. The two left must come in the order they were added.
    /// </summary>
    [Fact]
    public void Circle_test_finds_overlapping_colliders_of_one_layer_in_scene_order()
    {
        var w = new World();
        Node Box(string name, float x, string layer, float size = 1)
        {
            var n = new Node(name) { Layer = layer, LocalPosition = new Vector3(x, 0, 0) };
            n.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
            w.Runtime.AddToScene(n);
            return n;
        }
        Box("a", 0, "Dirt");
        Box("other", 0, "Trash");
        Box("b", 0.9f, "Dirt");        // edge at 0.4: inside a 0.5 circle
        Box("far", 1.2f, "Dirt");      // edge at 0.7: outside
        // Close enough and on the right layer, so only the disabled collider can keep it out.
        var off = Box("off", 0.1f, "Dirt");
        off.GetComponent<BoxCollider2D>()!.Enabled = false;
        var hits = Physics2D.OverlapCircleAll(Vector2.Zero, 0.5f, "Dirt").Select(c => c.Node.Name);
        Assert.Equal(["a", "b"], hits);
    }
}

public class AnimatorTests
{
    private sealed class EventSink : Component
    {
        public int Opened;
        public void MenuOpened() => Opened++;
    }

    [Fact]
    public void Triggers_move_between_states_events_fire_and_the_state_length_is_reported()
    {
        var w = new World();
        // "*" lets tOpen start from any state, while tClose leads out of Open alone. Idle has no
        // keys, so it leaves the scale where Open put it.
        var controller = new AnimatorController()
            .State(new AnimClip("Closed", 0.1f, loop: true).Add("", AnimProperty.Scale, Keyframe.At(0, 0, 0)), isDefault: true)
            .State(new AnimClip("Open", 0.4f).Add("", AnimProperty.Scale, Keyframe.At(0, 0, 0), Keyframe.At(0.4f, 1, 1)).On(0.4f, "MenuOpened"))
            .State(new AnimClip("Idle", 1f, loop: true))
            .OnTrigger("*", "Open", "tOpen")
            .OnTrigger("Open", "Closed", "tClose")
            .AtEnd("Open", "Idle");
        var n = new Node("popup");
        var anim = n.AddComponent<Animator>(); anim.Controller = controller;
        var sink = n.AddComponent<EventSink>();
        w.Runtime.AddToScene(n);
        w.Step();
        Assert.Equal("Closed", anim.CurrentState);
        Assert.Equal(0.1f, anim.CurrentStateLength, 4);

        anim.SetTrigger("tOpen");
        w.Step();
        Assert.Equal("Open", anim.CurrentState);
        Assert.Equal(0.4f, anim.CurrentStateLength, 4);
        // The transition used the trigger up, so it cannot fire a second time.
        Assert.False(anim.IsTriggerSet("tOpen"));
        // Past the 0.4 s length of Open: its event on the last moment must fire once, and the end
        // must lead on to Idle.
        w.Host.StepSeconds(0.45);
        Assert.Equal(1, sink.Opened);
        Assert.Equal("Idle", anim.CurrentState);
        // Open's last key set the scale to 1, and Idle must not reset it.
        Assert.Equal(1f, n.LocalScale.X, 3);

        anim.SetTrigger("tClose"); // no transition from Idle uses it: it stays set until reset
        w.Step();
        Assert.True(anim.IsTriggerSet("tClose"));
        anim.ResetTrigger("tClose");
        Assert.False(anim.IsTriggerSet("tClose"));
    }
}

public class DrawOrderTests
{
    [Fact]
    public void Draw_list_sorts_by_layer_then_order_then_scene_order()
    {
        var w = new World();
        w.Runtime.SortingLayers.Set("Background", "Default", "MOVE");
        Node S(string name, string layer, int order)
        {
            var n = new Node(name);
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(name, Vector2.One); sr.SortingLayer = layer; sr.SortingOrder = order;
            w.Runtime.AddToScene(n);
            return n;
        }
        // The layer outranks the order, so bg comes first despite its order of 5. b and c tie on
        // both and keep the order they were added in, although a-front was added between them.
        S("moving", "MOVE", 0); S("b", "Default", 0); S("bg", "Background", 5); S("a-front", "Default", 1); S("c", "Default", 0);
        var list = new DrawList();
        new SceneWalker(w.Runtime).BuildDrawList(list);
        Assert.Equal(["bg", "b", "c", "a-front", "moving"], list.Items.ToArray().Select(i => i.Sprite!.Path));
    }
}

public class KeyNameTests
{
    [Fact]
    public void Every_key_has_a_name_of_its_own_that_reads_back_in_any_letter_case()
    {
        var names = Enum.GetValues<Key>().Select(KeyNames.Name).ToList();
        // Compared without case because parsing ignores case: two names differing only in case
        // could not both read back.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var key in Enum.GetValues<Key>())
        {
            Assert.True(KeyNames.TryParse(KeyNames.Name(key), out var back) && back == key, $"{key}");
            // The added spaces check that parsing trims its input as well.
            Assert.True(KeyNames.TryParse(" " + KeyNames.Name(key).ToLowerInvariant() + " ", out back) && back == key, $"{key} in lower case");
        }
        Assert.Equal(["Escape", "H", "P", "7", "NumPad7", "F11", "Shift+Tab", "\\"],
            new[] { Key.Back, Key.Hint, Key.Pause, Key.D7, Key.NumPad7, Key.FullScreen, Key.BackTab, Key.Backslash }.Select(KeyNames.Name));
        // D7 is the enum's member name, not the key's written name, which is "7". Null is refused
        // without an exception.
        foreach (var bad in new[] { "", "Hyper", "D7", "F13", null })
            Assert.False(KeyNames.TryParse(bad, out _), bad);
    }

    [Fact]
    public void A_repeat_is_not_a_press()
    {
        var w = new World();
        // A held key's repeat counts for AnyKey but not as a fresh press, and it lasts one frame:
        // the next step clears it.
        w.Host.RepeatKey(Key.W);
        w.Step();
        Assert.True(w.Runtime.Pointer.WasRepeated(Key.W));
        Assert.False(w.Runtime.Pointer.WasPressed(Key.W));
        Assert.True(w.Runtime.Pointer.AnyKey);
        w.Step();
        Assert.False(w.Runtime.Pointer.AnyKey);
    }
}
