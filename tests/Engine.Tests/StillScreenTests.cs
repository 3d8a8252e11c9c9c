/*
 * Checks that a still scene costs no drawing and that idle decorative loops come to rest. The
 * first class works at two levels. Scene drives a whole World and counts drawn frames through the
 * host, while the remaining tests hand hand-made draw lists to StillScreen.Decide and read back
 * Full, Changes and its counters. Decide compares with what it was given before, so the order of
 * calls inside those tests matters. The second class plays a one-second scale pulse frame by frame
 * and looks at the largest scale reached, with and without input.
 */
using System.Numerics;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;

namespace TidyRooms.Engine.Tests;

public class StillScreenTests
{
    private static readonly Sprite Picture = new("p", new Vector2(64, 64));

    /// <summary>A scene with a picture and a label, its first frame drawn and settled.</summary>
    private static (World W, Node Thing, UILabel Label) Scene()
    {
        var w = new World();
        w.Host.BuildDrawList = true;
        var thing = w.Add("thing");
        thing.AddComponent<SpriteRenderer>().Sprite = Picture;
        var label = w.Add("label").AddComponent<UILabel>();
        label.Text = "1:00";
        w.Step(2);
        return (w, thing, label);
    }

    /// <summary>
    /// Frame counts follow from frames of 1/60 s: the 0.5 s tween needs about 30, so one more or
    /// less is allowed. A change made in a single step must cost exactly one frame.
    /// </summary>
    public static TheoryData<string, Action<World, Node, UILabel>, int, int> Happenings => new()
    {
        // what, what happens, fewest and most frames it draws
        { "a tween", (_, n, _) => Tween.On(n, TweenProperty.VisualScale).Play(1f, 1.3f, 0.5f, Ease.Linear), 29, 31 },
        { "a particle", (_, n, _) =>
            {
                // Rate 0 with Burst 1 leaves a single particle, and equal life bounds fix its life
                // at 0.5 s, about 30 frames. The wide range of 20 to 40 leaves room for the frames
                // around its birth and end.
                var pe = n.AddComponent<ParticleEmitter>();
                pe.Sprite = Picture; pe.Rate = 0; pe.Burst = 1; pe.LifeMin = pe.LifeMax = 0.5f;
                pe.Play();
            }, 20, 40 },
        { "a pointer move", (w, _, _) => w.Host.MoveScreen(new Vector2(10, 10)), 1, 1 },
        { "a new text", (_, _, l) => l.Text = "0:59", 1, 1 },
        { "a resize", (w, _, _) => w.Runtime.ScreenWidth = 1000, 1, 1 },
        { "a thing moved by code", (_, n, _) => n.LocalPosition = new Vector3(0.5f, 0, 0), 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Happenings))]
    public void A_still_scene_draws_nothing_until_something_changes_and_rests_again(string what, Action<World, Node, UILabel> happen, int fewest, int most)
    {
        var (w, thing, label) = Scene();
        long before = w.Host.DrawnFrames;
        w.Host.StepSeconds(10);
        Assert.Equal(before, w.Host.DrawnFrames);

        happen(w, thing, label);
        // Two seconds outlast the longest happening (0.5 s), so the count covers the whole effect
        // and the next check starts from a scene at rest.
        w.Host.StepSeconds(2);
        long drawn = w.Host.DrawnFrames - before;
        Assert.InRange(drawn, fewest, most);

        // Once it is over, the screen is still again.
        before = w.Host.DrawnFrames;
        w.Host.StepSeconds(5);
        Assert.True(before == w.Host.DrawnFrames, $"{what}: {w.Host.DrawnFrames - before} frames drawn after it was over");
    }

    /// <summary>
    /// Builds one unit-wide solid quad per id, from x = id to id + 1, so equal ids give equal quads
    /// and a different id gives a different one. Two calls with the same ids give separate lists,
    /// which makes the tests compare contents and not references.
    /// </summary>
    private static DrawList List(params float[] ids)
    {
        var list = new DrawList();
        foreach (float id in ids)
        {
            // Add hands out its new slot by reference, so the writes below land in the list
            // itself.
            ref var item = ref list.Add();
            item.Kind = DrawKind.Solid;
            item.Min = new Vector2(id, 0);
            item.Max = new Vector2(id + 1, 1);
            item.Color = Color.White;
        }
        return list;
    }

    /// <summary>
    /// Runs are half-open index ranges, first in the old list and then in the new. Adding 7 to 1,
    /// 2, 3 before the 3 gives 2-2&gt;2-3: nothing leaves the old list at index 2, and index 2 of
    /// the new one is fresh.
    /// </summary>
    public static TheoryData<string, float[], float[], string> Lists => new()
    {
        // what, shown, now, the runs that changed (old start-end > new start-end)
        { "the same", [1, 2, 3], [1, 2, 3], "" },
        { "one in the middle", [1, 2, 3, 4], [1, 9, 3, 4], "1-2>1-2" },
        { "two apart", [1, 2, 3, 4, 5], [9, 2, 3, 4, 8], "0-1>0-1 4-5>4-5" },
        { "two together", [1, 2, 3, 4], [1, 8, 9, 4], "1-3>1-3" },
        { "one added", [1, 2, 3], [1, 2, 7, 3], "2-2>2-3" },
        { "one gone at the end", [1, 2, 3], [1, 2], "2-3>2-2" },
        { "everything new", [1, 2], [5, 6, 7], "0-2>0-3" },
        { "all gone", [1, 2], [], "0-2>0-0" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Tells_which_runs_of_quads_changed(string what, float[] shown, float[] now, string expected)
    {
        var still = new StillScreen();
        var camera = new Camera2D();
        // A new StillScreen has no earlier picture to compare with, so the first call draws whole.
        // It also stores the shown list for the call below.
        Assert.True(still.Decide(List(shown), camera, 1280, 720, input: false));
        Assert.True(still.Full);
        bool drawn = still.Decide(List(now), camera, 1280, 720, input: false);
        Assert.False(still.Full);
        string runs = string.Join(" ", still.Changes.Select(c => $"{c.OldStart}-{c.OldEnd}>{c.NewStart}-{c.NewEnd}"));
        Assert.True(expected == runs, $"{what}: {runs}");
        // Without input, a frame is due exactly when there is at least one changed run.
        Assert.Equal(expected.Length > 0, drawn);
    }

    [Fact]
    public void A_new_size_camera_or_a_lost_picture_draws_whole_and_input_draws_even_when_nothing_moved()
    {
        var still = new StillScreen();
        var camera = new Camera2D();
        var list = List(1, 2);
        still.Decide(list, camera, 1280, 720, false);
        Assert.False(still.Decide(list, camera, 1280, 720, false));

        // Input forces a frame although nothing differs, and that frame is neither full nor has
        // changed runs.
        Assert.True(still.Decide(list, camera, 1280, 720, input: true));
        Assert.False(still.Full);
        Assert.Empty(still.Changes);

        Assert.True(still.Decide(list, camera, 1000, 720, false));
        Assert.True(still.Full);
        camera.Position += new Vector3(0.1f, 0, 0);
        Assert.True(still.Decide(list, camera, 1000, 720, false));
        Assert.True(still.Full);
        still.Invalidate();
        Assert.True(still.Decide(list, camera, 1000, 720, false));
        Assert.True(still.Full);
        Assert.False(still.Decide(list, camera, 1000, 720, false));
        // Five draws: the first call, the input, the new size, the camera move and the
        // invalidation. The two skips are the repeats with nothing new, after the first call and
        // at the end.
        Assert.Equal(5, still.Drawn);
        Assert.Equal(2, still.Skipped);
    }
}

public class DecorativeLoopTests
{
    /// <summary>A node pulsing its scale 1 → 1.5 → 1 every second, decorative or not.</summary>
    private static (World W, Node N) Pulse(bool decorative)
    {
        var w = new World();
        var n = new Node("pulse");
        n.AddComponent<Animator>().Controller = new AnimatorController()
            .State(new AnimClip("Pulse", 1f, loop: true) { Decorative = decorative }
                .Add("", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.5f, 1.5f, 1.5f), Keyframe.At(1f, 1, 1)));
        w.Runtime.AddToScene(n); // enabled with its controller: it enters the pulse
        return (w, n);
    }

    /// <summary>
    /// Steps the world at 60 frames a second and returns the largest X scale seen after a step. The
    /// fraction of a frame is cut off, and a span shorter than one frame returns 0 because nothing
    /// is sampled.
    /// </summary>
    private static float Largest(World w, Node n, double seconds)
    {
        float most = 0f;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            w.Step();
            most = MathF.Max(most, n.LocalScale.X);
        }
        return most;
    }

    [Fact]
    public void A_decorative_loop_rests_after_some_quiet_seconds_until_input_comes_and_others_play_on()
    {
        var (w, n) = Pulse(decorative: true);
        Assert.True(Largest(w, n, Animator.DecorationsRestAfter) > 1.4f);
        // It finishes the cycle it is in, then rests on its first pose.
        Largest(w, n, 1.1);
        // A maximum of exactly 1 over 300 frames means that the pulse never rose above its first
        // pose.
        Assert.Equal(1f, Largest(w, n, 5));

        w.Host.MoveScreen(new Vector2(5, 5));
        Assert.True(Largest(w, n, 1) > 1.4f);

        var (w2, plain) = Pulse(decorative: false);
        Assert.True(Largest(w2, plain, Animator.DecorationsRestAfter + 5) > 1.4f);
        Largest(w2, plain, 0.2);
        // The window is a full cycle long, so it contains the peak of 1.5 wherever in the cycle it
        // begins.
        Assert.True(Largest(w2, plain, 1) > 1.4f, "a loop that is not decorative keeps playing without input");
    }

    [Fact]
    public void With_decorations_held_a_decorative_loop_never_moves()
    {
        // The flag is static and outlives this test, so the finally block puts it back even when
        // an assertion fails.
        Animator.HoldDecorations = true;
        try
        {
            var (w, n) = Pulse(decorative: true);
            // A pointer move wakes a resting loop, so it is sent here to show that the hold is
            // stronger than input.
            w.Host.MoveScreen(new Vector2(5, 5));
            Assert.Equal(1f, Largest(w, n, 2));
        }
        finally { Animator.HoldDecorations = false; }
    }
}
