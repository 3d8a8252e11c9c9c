/*
 * Checks the room's helpful cues and its finale by playing rooms headlessly and sampling what is
 * drawn frame by frame. The cue tests step a Play through pointer actions and compare the Visual
 * component, where sways, shimmers and the drop into the bin are drawn, with the logic's own
 * values. The pop-up animations are tested through the nested Finale, which solves a room and runs
 * registered looks at set ages after the pop-up opens, so looks must be registered before its Play
 * is called. PlayOptions and RoomScene.bPause are static switches that steer the cues.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Cues that help without nagging, the hint's outlines of what is left, and the finale.</summary>
[Collection(ItemsDataState.Name)]
public class FinaleFeelTests
{
    /// <summary>
    /// The drawn tilt, not the node's rotation; an item without a Visual counts as upright.
    /// </summary>
    private static float Turn(Item i) => i.Node.GetComponent<Visual>()?.Rotation ?? 0f;
    // A sway passes through upright on its way, so it is watched by its tween.
    private static bool Swaying(Item i) =>
        i.Node.Components.OfType<TidyRooms.Engine.Animation.Tween>().Any(t => t.Property == TidyRooms.Engine.Animation.TweenProperty.VisualRotation && t.IsPlaying);

    [Fact]
    public void Things_waiting_for_a_tap_sway_one_at_a_time_now_and_then_and_not_with_reduced_motion_or_paused()
    {
        var p = new Play(1);
        // Things whose tap would be refused, such as a container that still lacks something, are
        // left out, since they have no reason to invite one.
        var tappable = p.G.Items().Where(i => i.Kind.Input == ItemInput.Tap && i.TapWouldWork()).ToList();
        Assert.True(tappable.Count >= 3);
        // The node rotations are kept to show at the end that a sway is drawn and does not move
        // the logic's angle at all.
        var logic = tappable.ToDictionary(i => i, i => i.Node.Rotation);
        var starts = new List<(double At, Item Who)>();
        Item? swaying = null;
        double swayFrom = 0, longest = 0;
        for (int f = 0; f < 60 * 20; f++)
        {
            p.Step();
            var now = tappable.Where(Swaying).ToList();
            Assert.True(now.Count <= 1, "two things swayed at once");
            var who = now.FirstOrDefault();
            // A start is counted when a sway follows a frame without one, and its length runs
            // until the next frame without one, so both are known to about one frame.
            if (who != null && swaying == null) { starts.Add((p.G.Runtime.Time, who)); swayFrom = p.G.Runtime.Time; }
            if (who == null && swaying != null) longest = Math.Max(longest, p.G.Runtime.Time - swayFrom);
            swaying = who;
        }
        // Every few seconds one sways, each in its turn; a sway is short; nothing really turned.
        Assert.InRange(starts.Count, 20 / RoomFeel.SwayEvery - 1, 20 / RoomFeel.SwayEvery + 1);
        // The 0.02 s of slack is a little more than one frame (1/60 s, about 0.017), the precision
        // with which a start can be seen.
        for (int i = 1; i < starts.Count; i++) Assert.True(starts[i].At - starts[i - 1].At >= RoomFeel.SwayEvery - 0.02);
        Assert.InRange(longest, 0.3, RoomFeel.SwayTime + 0.05);
        Assert.True(starts.Select(s => s.Who).Distinct().Count() >= 3);
        foreach (var (item, rot) in logic) Assert.Equal(rot, item.Node.Rotation);

        // A straightened picture waits for nothing more.
        var picture = p.Item("Picture1");
        p.Tap(p.GrabPoint(picture));
        p.Settle();
        int before = starts.Count;
        bool pictureSwayed = false;
        // The first 60 frames are not counted, so motion left over from before is not taken for a
        // new sway.
        for (int f = 0; f < 60 * 15; f++) { p.Step(); pictureSwayed |= Swaying(picture) && f > 60; }
        Assert.False(pictureSwayed);

        // Paused, or with reduced motion, nothing sways.
        foreach (var still in new[] { "paused", "reduced" })
        {
            var q = new Play(1);
            if (still == "paused") RoomScene.bPause = true;
            else PlayOptions.ReducedMotion = true;
            // Here the tap items whose tap would be refused are watched as well, and the drawn
            // tilt must be exactly 0 in each of the 12 seconds' frames.
            var items = q.G.Items().Where(i => i.Kind.Input == ItemInput.Tap).ToList();
            for (int f = 0; f < 60 * 12; f++)
            {
                q.Step();
                Assert.All(items, i => Assert.Equal(0f, Turn(i)));
            }
        }
    }

    public static TheoryData<int> AllRooms() => [.. RoomCatalogue.All.Select(r => r.Number)];

    /// <summary>
    /// Every drawer, container and swap tapped in the middle of its sway: from that frame on it
    /// slides shut, swaps or fades upright, with nothing above it swaying either.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllRooms))]
    public void A_thing_tapped_while_it_sways_closes_or_swaps_upright(int room)
    {
        var p = new Play(room);
        // The solver shares the test's game, so it can be asked to play on whenever nothing can be
        // closed yet.
        var solver = new RoomSolver(p.G);
        static bool Closes(Item i) => i.itemActionType is ItemActionType.eraseSprite or ItemActionType.changeSprite;
        bool Left() => p.G.Items().Any(i => Closes(i) && !i.bTaskCompleted);
        Item? Ready() => p.G.Items().FirstOrDefault(i => Closes(i) && i.TapWouldWork());
        int tapped = 0;
        while (Left())
        {
            // Containers become tappable as their contents go in. With none ready, the solver
            // plays until one is, and the loop then looks again.
            if (Ready() is not { } thing)
            {
                solver.Solve(() => Ready() != null);
                continue;
            }
            // Things sway one at a time, so this one may have to wait for several others; hence up
            // to 60 seconds.
            Assert.True(p.G.Host.StepUntil(() => Swaying(thing), 60), $"{thing.Name} never swayed");
            // Six frames are 0.1 s, far enough into the sway for a tilt, which the next line makes
            // sure of before the tap.
            p.Step(6);
            Assert.NotEqual(0f, Turn(thing));
            p.Tap(p.GrabPoint(thing));
            tapped++;
            // The first check runs before another step, so the tilt must be gone as soon as Tap
            // returns. The walk goes up through the parents because a tilted parent would tilt the
            // closing thing with it.
            for (double end = p.G.Runtime.Time + 1.6; p.G.Runtime.Time < end && !thing.Node.IsDestroyed; p.Step())
                for (var n = thing.Node; n != null; n = n.Parent)
                {
                    Assert.False(n.GetComponent<Item>() is { } it && Swaying(it), $"{n.Name} swayed while {thing.Name} closed");
                    Assert.Equal(0f, n.GetComponent<Visual>()?.Rotation ?? 0f);
                }
        }
        // Without this, a room with nothing to close would pass with nothing checked.
        Assert.True(tapped > 0, $"room {room} has nothing that closes or swaps");
    }

    [Fact]
    public void A_drawer_does_not_sway_while_what_went_in_last_is_still_landing_in_it()
    {
        var p = new Play(7);
        var drawer = p.Item("Drawer");
        int Missing() => Item.SplitDropEmpty(drawer.DepnedentItemsList).Count(d => !drawer.Holds(d));
        // Stops the solver one item short, so that the last drop is made below at a moment the
        // test chooses.
        new RoomSolver(p.G).Solve(() => Missing() == 1);
        // Single throws unless exactly one of the drawer's listed items is unfinished, which
        // confirms the state just reached.
        var last = p.G.Items().Single(i => Item.SplitDropEmpty(drawer.DepnedentItemsList).Contains(i.Name) && !i.bTaskCompleted);
        // Whatever else waits for a tap is done first, so the drawer is the only thing that can sway.
        foreach (var other in p.G.Items().Where(i => i != drawer && i.TapWouldWork()).ToList())
        {
            // The candidates were copied with ToList beforehand, because a tap changes which items
            // still qualify.
            p.Tap(p.GrabPoint(other));
            p.Settle();
        }
        // Let go just so that, counting on through the slide, a sway would be due right after it lands.
        var feel = RoomFeel.Instance!;
        Assert.True(p.G.Host.StepUntil(() => feel.UntilNextSway <= 0.5f, 10));
        int reports = p.Tasks.Reports.Count;
        p.Drop(last, last.EndPosition!.Position);
        // The task is reported while the item's tweens are still playing, so the drawer's tap
        // already works although the picture is not at rest. That gap is what the loop below
        // watches.
        Assert.True(p.G.Host.StepUntil(() => p.Tasks.Reports.Count > reports, 2), $"{last.Name} did not land");
        Assert.True(drawer.TapWouldWork());
        bool landing = true;
        int landingFrames = 0;
        for (int f = 0; f < 90; f++, p.Step())
        {
            // After the first frame with no tween playing on the item, landing stays false for
            // good, so a tween started later is not taken for the landing.
            landing &= last.Node.Components.OfType<TidyRooms.Engine.Animation.Tween>().Any(t => t.IsPlaying);
            if (!landing) continue;
            landingFrames++;
            Assert.False(Swaying(drawer), $"the drawer swayed with {last.Name} still landing in it");
        }
        // Ten frames are about 0.17 s. Without a minimum, an item that snapped into place would
        // leave nothing checked above.
        Assert.True(landingFrames >= 10, $"{last.Name} settled in {landingFrames} frames");
        // Once all is still, it says "tap me" again.
        Assert.True(p.G.Host.StepUntil(() => Swaying(drawer), RoomFeel.SwayEvery + 1));
    }

    [Fact]
    public void A_hint_outlines_the_images_of_tasks_still_to_do_at_exactly_the_moments_they_show()
    {
        var p = new Play(1);
        var room = p.G.Room;
        var candle = p.Item("Candle");
        p.Drop(candle, candle.EndPosition!.Position);
        p.Settle();
        var picture = p.Item("Picture2");
        p.Tap(p.GrabPoint(picture));
        p.Settle();
        p.Seconds(1);

        room.ShowHint();
        p.Step();
        var hints = room.HintSprites;
        // The list keeps the order of hints, so one index serves both. A missing outline becomes
        // null here and is caught by the next assertion.
        var outlines = hints.Select(h => h.Node.FindChild("HintOutline")?.GetComponent<SpriteRenderer>()).ToList();
        Assert.All(outlines, o => Assert.NotNull(o));
        Assert.All(outlines, o => Assert.Equal(RoomFeel.HintOutlineLayer, o!.SortingLayer));
        var feel = RoomFeel.Instance!;
        // Every image is at full white; the ones of the candle and the straightened picture are done.
        Assert.All(hints, h => Assert.Equal(1f, h.Color.A));
        // Two tasks were done above, the candle's and the picture's, so two images go without an
        // outline.
        Assert.Equal(hints.Count - 2, feel.HintOutlinesShown);
        Assert.Equal(0f, outlines[hints.FindIndex(h => h.Node.Name == "HLP_Candle")]!.Color.A);
        Assert.Equal(0f, outlines[hints.FindIndex(h => h.Node.Name == "HLP_Picture2")]!.Color.A);
        // Frame by frame the outlines go with their images, and are gone when the hint is.
        for (int f = 0; f < 200; f++)
        {
            // The 200 frames last about 3.3 s, longer than the hint, so its end is covered too. A
            // visible outline must have exactly its image's alpha; a hidden one is passed over,
            // since its image may be showing for a task already done.
            p.Step();
            for (int i = 0; i < hints.Count; i++)
                if (outlines[i]!.Color.A > 0f) Assert.Equal(hints[i].Color.A, outlines[i]!.Color.A);
            if (hints[0].Color.A == 0f) Assert.Equal(0, feel.HintOutlinesShown);
        }
        Assert.False(room.bHintActivated);
        Assert.Equal(0, feel.HintOutlinesShown);
    }

    [Fact]
    public void A_relaxed_room_reminds_with_a_shimmer_of_what_is_left_after_thirty_quiet_seconds_and_a_timed_room_never()
    {
        // Reads Brightness, which carries the shimmer, and not the Highlight that hovering sets.
        float Light(Item i) => i.Node.GetComponent<Visual>()?.Brightness ?? 0f;
        foreach (bool relaxed in new[] { true, false })
        {
            var p = new Play(1);
            PlayOptions.Relaxed = relaxed;
            var candle = p.Item("Candle");
            p.Drop(candle, candle.EndPosition!.Position);
            Assert.True(p.G.Host.StepUntil(() => p.Tasks.Reports.Count == 1, 1));
            double done = p.G.Runtime.Time;
            // Waits are measured from the moment the candle's task completed and not from the
            // call, so the time Settle takes does not push the later checks back.
            void Until(double t) => Assert.True(p.G.Host.StepUntil(() => p.G.Runtime.Time - done >= t, 60));
            p.Settle();
            var left = p.G.Items().Where(i => i.Kind.Input != ItemInput.None && !i.bTaskCompleted).ToList();
            // Quiet since the candle went in.
            Until(RoomFeel.NudgeAfter - 0.5);
            Assert.All(left, i => Assert.Equal(0f, Light(i)));
            if (!relaxed)
            {
                // A timed room is left alone for 40 seconds beyond the point where a relaxed one
                // would remind, and is still dark.
                Until(RoomFeel.NudgeAfter + 40);
                Assert.All(left, i => Assert.Equal(0f, Light(i)));
                continue;
            }
            // A wave of light, left to right, over every thing still to do and nothing done.
            Until(RoomFeel.NudgeAfter + 0.75);
            // At this moment the wave overlaps everything left, so each item has some light, but
            // the leftmost has more than the rightmost. That difference is how the direction is
            // tested from a single frame.
            Assert.All(left, i => Assert.True(Light(i) > 0.05f, $"{i.Name} did not shimmer: {Light(i)}"));
            Assert.Equal(0f, Light(candle));
            var wave = left.OrderBy(i => i.Node.Position.X).ToList();
            Assert.True(Light(wave[0]) > Light(wave[^1]), "the light does not travel left to right");
            p.Seconds(RoomFeel.ShimmerTime + 0.6);
            Assert.All(left, i => Assert.Equal(0f, Light(i), 3));
        }
    }

    [Fact]
    public void The_tidied_pop_up_of_a_relaxed_room_shows_the_time_taken_and_the_tasks_by_kind_where_stars_would_be()
    {
        var g = new TestGame(seed: 3);
        PlayOptions.Relaxed = true;
        g.EnterRoom(1);
        new RoomSolver(g).Solve();
        Assert.True(g.Host.StepUntil(() => g.Room.PopUpLevelCompleted!.ActiveInHierarchy, 3));
        // Two more frames give the pop-up's components a chance to run after it became active.
        g.Host.Step(2);
        var body = g.Room.PopUpLevelCompleted!;
        var summary = body.GetComponentInChildren<RelaxedSummary>()!;
        Assert.True(summary.Node.ActiveInHierarchy);
        int seconds = RoomScene.MainCameraNode!.GetComponent<GameTimer>()!.elapsed;
        Assert.True(seconds > 0);
        // The expected text is built from the message key and the timer's own format, so a change
        // of wording does not break the test.
        Assert.Equal(Say.Text("Room.RelaxedTime", ("time", GameTimer.Format(seconds))).Make(), summary.time!.Text);
        int sum = 0;
        // The index is the TaskKind and the slot in kinds and counts alike. A kind with no tasks
        // must have its slot switched off, and its text is then not looked at.
        for (int k = 0; k < TaskTally.Kinds; k++)
        {
            int n = TaskTally.Room((TaskKind)k);
            Assert.Equal(n > 0, summary.kinds[k].ActiveSelf);
            if (n > 0) Assert.Equal(n.ToString(), summary.counts[k].Text);
            sum += n;
        }
        // Ties the tally to the room: a task counted twice, or under no kind, would change the
        // sum.
        Assert.Equal(GameData.TotalTasks, sum);
        // No stars to show.
        Assert.All(body.GetComponentInChildren<StarRow>()!.stars, s => Assert.False(s.Enabled));
    }

    /// <summary>
    /// A room played to its end through the pointer, watched frame by frame from before its
    /// tidied pop-up opens, so what happens at given moments after the opening can be looked at.
    /// </summary>
    private sealed class Finale
    {
        public readonly TestGame G;
        /// <summary>
        /// Null until Watch sees a pop-up active; Age is NaN until then.
        /// </summary>
        public double? OpenedAt;
        /// <summary>What each watcher saw, by seconds after the pop-up opened.</summary>
        public readonly List<(double Age, object Seen)> Seen = [];
        /// <summary>
        /// Looks still to be made. One with an age is removed when it has run; one with a negative
        /// age stays and runs in each frame.
        /// </summary>
        private readonly List<(double Age, Func<object> Look)> _looks = [];

        /// <summary>
        /// The options, the capture and the draw list are set before the room is entered. Watch is
        /// hooked on afterwards, since it reads the pop-ups of G.Room.
        /// </summary>
        public Finale(int room = 1, bool calm = false)
        {
            G = new TestGame(seed: 3);
            if (calm) PlayOptions.ReducedMotion = true;
            G.Runtime.SceneCapture = new FakeCapture(G.Runtime);
            // Confetti finds its pieces in the draw list, so the host has to build one.
            G.Host.BuildDrawList = true;
            G.EnterRoom(room);
            G.Host.FrameDone += Watch;
        }

        public double Age => G.Runtime.Time - (OpenedAt ?? double.NaN);

        /// <summary>Looks once the pop-up has been open this long (every frame with a negative age).</summary>
        public void LookAt(double age, Func<object> look) => _looks.Add((age, look));

        /// <summary>
        /// Runs after each frame. The first frame in which either pop-up is active becomes age 0.
        /// The looks are gone through from the back, so removing one does not shift those still to
        /// be visited.
        /// </summary>
        private void Watch()
        {
            if (OpenedAt == null && (G.Room.PopUpLevelCompleted!.ActiveInHierarchy || G.Room.PopUpWIN!.ActiveInHierarchy))
                OpenedAt = G.Runtime.Time;
            if (OpenedAt == null) return;
            for (int i = _looks.Count - 1; i >= 0; i--)
            {
                var (age, look) = _looks[i];
                if (age < 0) { Seen.Add((Age, look())); continue; }
                // The margin absorbs rounding in the time: a look at 2/60 is taken in the second
                // frame after opening even if Age comes out a hair under.
                if (Age + 1e-6 < age) continue;
                Seen.Add((Age, look()));
                _looks.RemoveAt(i);
            }
        }

        /// <summary>
        /// Solves the room, then steps until the pop-up has been open for the given time. That time
        /// must reach the largest age registered, or the later looks are missing from Seen.
        /// </summary>
        public void Play(double after)
        {
            new RoomSolver(G).Solve();
            Assert.True(G.Host.StepUntil(() => OpenedAt != null && Age >= after, 10));
        }
    }

    private static List<DrawItem> Confetti(TestGame g) =>
        g.Host.DrawList.Items.ToArray().Where(d => d.Sprite?.Path == "UI/Confetti").ToList();

    [Fact]
    public void Confetti_is_many_opaque_strips_of_mixed_colours_thrown_from_the_pop_ups_edges_that_tumble_and_fall()
    {
        var f = new Finale();
        f.LookAt(2 / 60.0, () => Confetti(f.G));
        f.LookAt(1.2, () => Confetti(f.G));
        f.LookAt(2.0, () => Confetti(f.G));
        // Past the last look at 2.0 s, and long enough for the pieces to be gone, which is checked
        // further down.
        f.Play(after: 7.5);
        var early = (List<DrawItem>)f.Seen[0].Seen;
        Assert.True(early.Count >= 150, $"{early.Count} pieces");
        // Alpha is set to 1 first, so that two degrees of transparency do not count as two
        // colours.
        Assert.True(early.Select(d => d.Color with { A = 1 }).Distinct().Count() >= 6, "too few colours");
        Assert.All(early, d => Assert.Equal(1f, d.Color.A));
        // From all four edges of the 1120 × 480 pop-up, not from one point.
        var xs = early.Select(d => d.Transform.Translation.X).ToList();
        var ys = early.Select(d => d.Transform.Translation.Y).ToList();
        Assert.True(xs.Max() - xs.Min() > 14f && ys.Max() - ys.Min() > 5f, "the pieces start in a clump");
        // They tumble: seen edge on, a piece narrows.
        float Width(DrawItem d) => new Vector2(d.Transform.M11, d.Transform.M12).Length() * (d.Max.X - d.Min.X);
        // (M11, M12) is where a piece's local X axis lands, so its length is the horizontal scale
        // however the piece is turned in the plane. Times the sprite's width it gives the drawn
        // width: 0.2 wide at scale 0.3 measures 0.06.
        var widths = early.Select(Width).ToList();
        Assert.True(widths.Max() > 2.5f * widths.Min());
        // Mean heights at 1.2 s and 2.0 s are compared, because single pieces may differ in their
        // flight.
        float y1 = ((List<DrawItem>)f.Seen[1].Seen).Average(d => d.Transform.Translation.Y);
        float y2 = ((List<DrawItem>)f.Seen[2].Seen).Average(d => d.Transform.Translation.Y);
        Assert.True(y2 < y1 - 0.5f, "the pieces do not fall");
        Assert.Empty(Confetti(f.G));
        Assert.All(f.G.Runtime.AllNodes().Where(n => n.Name.StartsWith("Confetti")).Select(n => n.GetComponent<ParticleEmitter>()).Where(e => e != null),
            e => Assert.False(e!.IsAlive));

        // With reduced motion: a few still pieces let fall from the top edge only.
        var calm = new Finale(calm: true);
        calm.LookAt(2 / 60.0, () => Confetti(calm.G));
        calm.Play(after: 0.1);
        var few = (List<DrawItem>)calm.Seen[0].Seen;
        // The lower bound of 1 matters, because Assert.All below would pass on an empty list.
        Assert.InRange(few.Count, 1, 30);
        Assert.All(few, d => Assert.True(d.Transform.Translation.Y > 3f, $"a calm piece was thrown from below: {d.Transform.Translation}"));
    }

    [Fact]
    public void Each_star_pops_in_with_rays_behind_it_and_the_before_after_wipes_once_by_itself_then_answers_the_pointer()
    {
        var f = new Finale();
        StarRow Row() => f.G.Room.PopUpLevelCompleted!.GetComponentInChildren<StarRow>()!;
        var rays = new List<(double Age, float[] Scale, float[] Alpha)>();
        // The negative age makes this run in each frame once the pop-up is open. The samples go
        // into rays, and the 0 returned is not used.
        f.LookAt(-1, () =>
        {
            var r = Row();
            // ToArray takes the values as they are now; the Visuals go on changing.
            rays.Add((f.Age, r.rays.Select(x => x.Node.GetComponent<Visual>()!.Scale.X).ToArray(), r.rays.Select(x => x.Node.GetComponent<Visual>()!.Alpha).ToArray()));
            return 0;
        });
        var wipes = new List<(double Age, float Wipe, bool Auto)>();
        f.LookAt(-1, () =>
        {
            var v = f.G.Room.PopUpLevelCompleted!.GetComponentInChildren<BeforeAfterView>()!;
            wipes.Add((f.Age, v.wipe, v.AutoWiping));
            return 0;
        });
        // Covers the whole automatic wipe. When also needs samples up to the fading of the last
        // rays, as First throws if there is none that late.
        f.Play(after: BeforeAfterView.WipeLength + 0.2);
        var row = Row();
        int shown = row.Shown;
        Assert.InRange(shown, 1, 3);
        // There are rays for three stars however many were earned, so the unearned ones can be
        // checked for staying invisible.
        Assert.Equal(3, row.rays.Length);
        double At(int i) => StarRow.StarDelay + StarRow.StarStep * i;
        (double Age, float[] Scale, float[] Alpha) When(double age) => rays.First(r => r.Age >= age - 1e-6);
        // Each star's rays come with it, one after the other, and are gone a moment later.
        for (int i = 0; i < 3; i++) Assert.Equal(0f, When(At(0) - 0.04).Scale[i]);
        // Just before the second star is due, the first has its rays out and the second has none.
        // With one star earned there is nothing to compare.
        if (shown > 1) Assert.True(When(At(1) - 0.02).Scale[0] > 0.2f && When(At(1) - 0.02).Scale[1] == 0f);
        var full = When(At(2) + 0.5);
        for (int i = 0; i < 3; i++)
            if (i < shown) Assert.True(full.Scale[i] > 0.9f && full.Alpha[i] > 0.5f, $"star {i + 1}: rays {full.Scale[i]}, {full.Alpha[i]}");
            else Assert.Equal(0f, full.Alpha[i]);
        Assert.All(When(At(2) + StarRow.RaysTime + 0.05).Alpha, a => Assert.Equal(0f, a, 3));
        // The map's stars have none.
        Assert.Empty(StarRow.Build(new Node("x"), "Map", Vector2.Zero, 30, 4, room: 1).rays);

        // Before at first, wiped all the way to after, and then resting in the middle.
        Assert.Equal(1f, wipes[0].Wipe);
        Assert.True(wipes.Where(w => w.Age < BeforeAfterView.WipeDelay).All(w => w.Wipe == 1f));
        Assert.Contains(wipes, w => w.Wipe < 0.01f);
        // The wipe is 1 with all of before showing and 0 with all of after. Neighbouring frames
        // are paired and must not rise until 0.01 is reached; the return to the middle after that
        // is left out.
        Assert.True(wipes.Zip(wipes.Skip(1)).TakeWhile(p => p.Second.Wipe > 0.01f).All(p => p.Second.Wipe <= p.First.Wipe), "the wipe went back and forth");
        var view = f.G.Room.PopUpLevelCompleted!.GetComponentInChildren<BeforeAfterView>()!;
        Assert.False(view.AutoWiping);
        Assert.Equal(0.5f, view.wipe, 3);

        // Shown again and taken by the pointer halfway, the line stays where it was put.
        view.Show();
        // Stops 40 % into the wipe, while it is still moving by itself.
        f.G.Host.StepSeconds(BeforeAfterView.WipeDelay + BeforeAfterView.WipeTime * 0.4);
        var area = view.Node.FindChild("WipeArea")!.GetComponent<RectTransform>()!;
        var (min, max) = area.WorldBounds();
        // A point 80 % across the area and halfway up, turned into screen coordinates, so the line
        // should come to rest at 0.8.
        var at80 = f.G.Host.ToScreen(new Vector2(min.X + (max.X - min.X) * 0.8f, (min.Y + max.Y) * 0.5f));
        // Press and release each get a frame of their own, so that the press is seen before it
        // ends.
        f.G.Host.PressScreen(at80);
        f.G.Host.Step();
        f.G.Host.ReleaseScreen(at80);
        f.G.Host.Step();
        Assert.False(view.AutoWiping);
        f.G.Host.StepSeconds(2);
        Assert.Equal(0.8f, view.wipe, 2);

        // With reduced motion it simply shows both halves.
        PlayOptions.ReducedMotion = true;
        // Showing the same view again takes up the option just set, so it starts at rest at 0.5.
        view.Show();
        Assert.False(view.AutoWiping);
        Assert.Equal(0.5f, view.wipe);
    }

    [Fact]
    public void Rubbish_drops_into_the_open_bin_before_its_lid_shuts()
    {
        var p = new Play(3);
        var paper = p.G.Items().First(i => i.Name == "CrumpledPaper");
        var trash = p.G.Find("Canvas/Trash")!;
        float Lid() => trash.FindChild("Lid")!.GetComponent<Visual>()?.Rotation ?? 0f;
        var r = paper.Node.GetComponent<SpriteRenderer>()!;
        var v = Visual.Of(paper.Node);
        var (lo, hi) = r.Sprite!.LocalRect;
        // Half the paper's height in the world: half the sprite's local height times the node's
        // overall scale. A sprite 2 high at scale 0.5 gives 0.5.
        float halfHeight = (hi.Y - lo.Y) * 0.5f * paper.Node.LossyScale.Y;
        p.Pick(paper);
        p.Carry(paper.Node, trash.Position with { Z = 0 });
        // Taken before the release, because the drop is drawn as v.Offset from this point.
        var droppedAt = paper.Node.Position;
        p.Release();
        double t0 = p.G.Runtime.Time;
        float Age() => (float)(p.G.Runtime.Time - t0);
        bool wentOver = false;
        // Steps first and then checks, up to the end of BinDrop; the 1e-4 keeps the last frame in
        // when the time is rounded up.
        for (p.Step(); Age() <= RoomFeel.BinDrop + 1e-4f; p.Step())
        {
            float drawnY = droppedAt.Y + v.Offset.Y;
            // The first 0.05 s, about three frames, are left out to give the lid time to open.
            if (Age() >= 0.05f) Assert.True(Lid() > 30f, $"the lid is not open at {Age()}: {Lid()}");
            // Solid while it drops.
            if (r.Color.A > 0f) Assert.Equal(1f, r.Color.A * v.Alpha, 2);
            // ClipMin.Y is the height of the rim, below which the picture is cut off. The paper's
            // lower edge is its drawn centre minus half its scaled height; one frame with that
            // edge above the rim is enough, and |= remembers it.
            wentOver |= drawnY - halfHeight * v.Scale.Y > v.ClipMin.Y;
        }
        Assert.True(v.Clip && wentOver, "it did not go over the rim");
        // Inside before the lid moves: all of it below the rim, which hides it.
        Assert.True(droppedAt.Y + v.Offset.Y + halfHeight * v.Scale.Y < v.ClipMin.Y, "it is not in the bin as the lid shuts");
        // LidTime counts from the release, so the time already spent is taken off; 0.02 s adds
        // about one frame.
        p.Seconds(RoomFeel.LidTime - Age() + 0.02);
        Assert.Equal(0f, Lid(), 2);
        Assert.True(paper.bTaskCompleted);
    }
}
