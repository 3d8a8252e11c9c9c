/*
 * Checks drawing that goes its own way beside the game's logic: the soft shadows under resting
 * things, the drawer's closing slide, and what the still pictures contain. The tests drive a room
 * through Play, or through TestGame and RoomSolver, step time, and read the Visual component of a
 * node. Shadows need each drawing's visible part, so DrawnParts.MeasureAll must run before a
 * shadow can be expected. GlowWatch and FrameWatch record state during the frames the solver
 * plays, since that state is gone by the time it returns.
 */
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class ContactShadowTests
{
    /// <summary>
    /// Takes the first node of that name that is not destroyed and throws if there is none. A node
    /// without a Visual counts as having no shadow.
    /// </summary>
    private static float Shadow(Play p, string name) =>
        p.G.Runtime.AllNodes().First(n => n.Name == name && !n.IsDestroyed).GetComponent<Visual>()?.ContactShadow ?? 0f;

    [Fact]
    public void A_resting_thing_has_a_soft_shadow_at_its_start_and_its_place_and_none_while_carried_and_mess_and_pictures_have_none()
    {
        var p = new Play(1);
        // The window measures each drawing's visible part as it uploads it; here the test does.
        DrawnParts.MeasureAll(p.G.Runtime);
        var candle = p.Item("Candle");
        int children = candle.Node.ChildCount;
        // The extra 0.05 seconds carry the fade past its end, so the strength can be compared with
        // exactly 1.
        p.Seconds(ContactShadows.FadeIn + 0.05);
        Assert.Equal(1f, Shadow(p, "Candle"));
        Assert.Same(p.G.Runtime.Resources.LoadSprite("UI/ContactShadow"), candle.Node.GetComponent<Visual>()!.ContactSprite);
        // Part of the item's own drawing: no node of its own.
        Assert.Equal(children, candle.Node.ChildCount);
        // Read after the same wait that gave the candle its full shadow, so 0 here is not merely a
        // fade that has yet to start.
        Assert.Equal(0f, Shadow(p, "Dirt"));
        Assert.Equal(0f, Shadow(p, "Picture1"));

        p.Pick(candle);
        // The candle is still held while this time passes; the shadow must be gone by the end of
        // the fade without any margin.
        p.Seconds(ContactShadows.FadeOut);
        Assert.Equal(0f, Shadow(p, "Candle"));
        // Let go away from its place: it slides home and the shadow comes back once it is there.
        p.Release();
        Assert.True(candle.bMovingBack);
        Assert.Equal(0f, Shadow(p, "Candle"));
        p.Settle();
        p.Seconds(ContactShadows.FadeIn + 0.05);
        Assert.Equal(1f, Shadow(p, "Candle"));

        // At its place, the tidy drawing that replaced it rests there too.
        var pillow = p.Item("Pillow_A");
        p.Drop(pillow, pillow.EndPosition!.Position);
        // Measured again after the drop, because Pillow_B can carry a shadow only once its own
        // drawing has been measured.
        DrawnParts.MeasureAll(p.G.Runtime);
        p.Settle();
        p.Seconds(ContactShadows.FadeIn + 0.05);
        Assert.Equal(1f, Shadow(p, "Pillow_B"));
    }

    /// <summary>Changes that move no pointer and start no drag, made straight to the scene between frames.</summary>
    public static TheoryData<string> Changes => new() { "hidden", "moved off the picture", "drawing hidden", "under another anchor" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_shadow_follows_a_change_made_to_the_scene_while_nothing_else_moves(string change)
    {
        // Each case changes the scene directly, waits out a fade, notes the shadow, undoes the
        // change and waits for the shadow to return. A shadow refreshed only by pointer or drag
        // events would fail here.
        var p = new Play(1);
        DrawnParts.MeasureAll(p.G.Runtime);
        var candle = p.Item("Candle");
        var node = candle.Node;
        p.Seconds(ContactShadows.FadeIn + 0.05);
        Assert.Equal(1f, Shadow(p, "Candle"));

        var start = node.Parent!;
        // A sibling of the candle's own anchor. First throws if the room has no second one.
        var other = start.Parent!.Children.First(a => a != start);
        Action undo;
        switch (change)
        {
            case "hidden": node.SetActive(false); undo = () => node.SetActive(true); break;
            case "moved off the picture":
                var at = node.LocalPosition;
                node.LocalPosition = at + new System.Numerics.Vector3(0, 3000f, 0);
                undo = () => node.LocalPosition = at;
                break;
            case "drawing hidden":
                var sr = node.GetComponent<SpriteRenderer>()!;
                sr.Enabled = false; undo = () => sr.Enabled = true;
                break;
            // Any text without a case of its own lands here, so a new entry in Changes needs its
            // own case as well.
            default:
                // Keeping the world position means that the parent is the only thing that changes,
                // and the candle does not move on screen.
                node.SetParent(other, keepWorld: true);
                undo = () => node.SetParent(start, keepWorld: true);
                break;
        }
        p.Seconds(ContactShadows.FadeOut + 0.05);
        // Has to be read before the undo, which starts the shadow on its way back.
        float during = node.GetComponent<Visual>()!.ContactShadow;
        undo();
        p.Seconds(ContactShadows.FadeIn + 0.05);
        if (change == "under another anchor")
        {
            // Still a thing of the room where it stood: it keeps its shadow all along.
            Assert.Equal(1f, during);
        }
        else Assert.Equal(0f, during);
        Assert.Equal(1f, Shadow(p, "Candle"));
    }

    [Fact]
    public void A_drawing_whose_visible_part_is_unknown_gets_no_shadow()
    {
        // MeasureAll is left out on purpose: the missing measurement is the condition under test.
        var p = new Play(1);
        p.Seconds(0.5);
        Assert.All(p.G.Items(), i => Assert.Equal(0f, i.Node.GetComponent<Visual>()?.ContactShadow ?? 0f));
    }
}

[Collection(ItemsDataState.Name)]
public class DrawerAndStillPictureTests
{
    [Fact]
    public void A_drawer_slides_its_drawing_shut_solid_while_the_node_and_its_report_stay_where_the_logic_puts_them()
    {
        var p = new Play(1);
        // These things are put away and settled before the drawer is touched, so their reports are
        // already in the list when it is counted below.
        foreach (var name in new[] { "Benkica", "Sweater", "Sock2", "Sock1", "Shorts" })
        {
            var thing = p.Item(name);
            p.Drop(thing, thing.EndPosition!.Position);
            p.Settle();
        }
        var drawer = p.Item("Drawer");
        var node = drawer.Node;
        var at = node.Position;
        var sr = node.GetComponent<SpriteRenderer>()!;
        var (min, max) = sr.Sprite!.LocalRect;
        // World bounds before the tap: hi.Y is the edge where the drawing must be cut, and hi.Y -
        // lo.Y is the height that the slide is measured against.
        var (lo, hi) = SceneWalker.WorldBounds(node.WorldMatrix, min, max);
        // The count so far is also the index of the next report, which will be the drawer's.
        int reports = p.Tasks.Reports.Count;
        p.Tap(p.GrabPoint(drawer));
        Assert.True(p.G.Host.StepUntil(() => node.GetComponent<Visual>() is { Clip: true }, 0.1));
        var v = node.GetComponent<Visual>()!;
        float rise = 0f;
        // The logic's fade sets the length of the loop; each pass checks one frame, and rise keeps
        // the last offset seen before the colour reached zero.
        while (sr.Color.A > 0f)
        {
            // Drawn solid although the logic fades it, and cut at its own top edge, where it goes into the chest.
            if (sr.Color.A >= 0.05f) Assert.InRange(sr.Color.A * v.Alpha, 0.99f, 1f);
            Assert.True(v.Clip);
            Assert.Equal(hi.Y, v.ClipMax.Y, 4);
            Assert.True(v.Offset.Y >= rise - 1e-5f, "it only ever slides one way");
            rise = v.Offset.Y;
            Assert.Equal(at, node.Position);
            p.Step();
        }
        // The fade's last step: shut (front where the closed front is drawn) and gone.
        float slide = p.G.Runtime.Resources.Info(sr.Sprite.Path)!.Slide;
        Assert.InRange(slide, 0.3f, 0.7f);
        // Slide is a fraction of the drawing's height: with a height of 2 and a slide of 0.5 the
        // drawing ends 1 higher.
        Assert.Equal(slide * (hi.Y - lo.Y), rise, 3);
        Assert.Equal(at, p.Tasks.Reports[reports]);
        Assert.Equal(at, node.Position);
    }

    /// <summary>Notes, at each picture, whether the highlight of the thing last handled still shows.</summary>
    private sealed class GlowWatch(Engine.Runtime rt) : ISceneCapture
    {
        public readonly List<(int Done, bool Glowing)> Pictures = [];
        public Sprite? Capture(string belowLayer, int width, int height)
        {
            // Both values are read during the call, so they describe the scene at the moment of
            // the picture.
            Pictures.Add((TidyRooms.State.GameData.CompletedTasks, rt.Find("Canvas/GLOW")!.GetComponent<Engine.UI.UIImage>()!.Enabled));
            return new Sprite("picture", new System.Numerics.Vector2(width, height));
        }
        public string? SaveSideBySide(IReadOnlyList<Sprite> pictures, string path) => null;
        /// <summary>
        /// No task at all, unlike FakeCapture, whose failed encoding is a task that yields null.
        /// </summary>
        public Task<byte[]?>? EncodeSideBySide(IReadOnlyList<Sprite> pictures, int width, int height) => null;
        public IReadOnlyList<Sprite>? LoadSideBySide(byte[] png, int count) => null;
        public void Release(Sprite picture) { }
    }

    [Fact]
    public void The_after_picture_is_taken_in_the_last_tasks_frame_once_the_last_things_highlight_is_out()
    {
        var g = new TestGame();
        var watch = new GlowWatch(g.Runtime);
        g.Runtime.SceneCapture = watch;
        g.EnterRoom(1);
        var probe = RoomScene.MainCameraNode!.AddComponent<FrameWatch>();
        new RoomSolver(g).Solve();
        // The last picture is the after picture; the one from the start of play comes earlier in
        // the list.
        var (done, glowing) = watch.Pictures[^1];
        Assert.Equal(TidyRooms.State.GameData.TotalTasks, done);
        Assert.False(glowing);
        Assert.Equal(probe.LastReport, probe.AfterFrame);
    }

    /// <summary>The frame of the last report and the frame in which the after picture appeared.</summary>
    private sealed class FrameWatch : Engine.Component
    {
        /// <summary>
        /// The two start values differ, so the comparison fails if neither a report nor a picture
        /// ever arrives.
        /// </summary>
        public long LastReport = -1, AfterFrame = -2;
        /// <summary>
        /// Every report overwrites the one before, which leaves the frame of the last task.
        /// </summary>
        private void TaskCompleted(System.Numerics.Vector3 _) => LastReport = Rt.FrameCount;
        protected override void Awake() { }
        protected override void Update()
        {
            // Update first sees the picture one frame after it was taken, hence the minus one:
            // taken in frame 500, seen in 501, stored as 500. Once set, the value is not changed
            // again.
            if (AfterFrame < 0 && Node.GetComponent<BeforeAfter>() is { After: not null }) AfterFrame = Rt.FrameCount - 1;
        }
    }

    [Fact]
    public void Puffs_gleams_and_ghosts_draw_above_the_layers_the_still_pictures_take()
    {
        var g = new TestGame().EnterRoom(1);
        var layers = g.Runtime.SortingLayers;
        // Capture is given this layer as its upper limit, so a layer at this index or later stays
        // out of the pictures.
        int cut = layers.IndexOf(BeforeAfter.RoomLayersBelow);
        var feel = g.Find("Canvas/Feel")!;
        var layerOf = feel.SelfAndDescendants()
            .Select(n => (n.Name, Layer: n.GetComponent<Engine.Particles.ParticleEmitter>()?.SortingLayer ?? n.GetComponent<SpriteRenderer>()?.SortingLayer))
            .Where(x => x.Layer != null && (x.Name.StartsWith("Puff") || x.Name.StartsWith("Gleam") || x.Name.StartsWith("Ghost")))
            .ToList();
        // Assert.All passes on an empty list, so the total of 8 is checked first; it also fails
        // when a renamed node slips through the filter.
        Assert.Equal(3 + 3 + 2, layerOf.Count);
        Assert.All(layerOf, x => Assert.True(layers.IndexOf(x.Layer!) >= cut, $"{x.Name} on {x.Layer}"));

        // A ghost takes the flourish layer whatever the drawing it copies was on.
        var play = new Play(1);
        var blanket = play.Item("Blanket_A");
        play.Tap(play.GrabPoint(blanket));
        var ghosts = play.G.Find("Canvas/Feel")!.Children.Where(n => n.Name.StartsWith("Ghost")).ToList();
        // A ghost with the blanket's sprite proves that the tap really made a copy, so the layer
        // check below covers a ghost in use and not just idle ones.
        Assert.Contains(ghosts, n => n.GetComponent<SpriteRenderer>()!.Sprite == blanket.Node.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.All(ghosts, n => Assert.True(play.G.Runtime.SortingLayers.IndexOf(n.GetComponent<SpriteRenderer>()!.SortingLayer) >= cut));
    }
}
