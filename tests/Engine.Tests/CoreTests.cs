/*
 * Checks the runtime's frame loop from the outside: routines, delayed and named calls, lifecycle
 * order, scene switches, node lookup and reparenting. Most tests build a World, attach a Probe or
 * a class derived from it, step frames and compare the recorded trace. Order in the trace is the
 * evidence, so tests clear it after set-up to leave just the entries of the frames in question.
 * Game time moves only when a test steps the host or runs a frame, which makes the waits countable
 * in frames of 1/60 s.
 */
using System.Collections;
using TidyRooms.Engine;

namespace TidyRooms.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Probe
    {
        /// <summary>
        /// Each entry marks one stretch between suspensions, so the log shows in which part of a
        /// frame the routine resumed.
        /// </summary>
        public IEnumerator Steps(List<string> log)
        {
            log.Add("step0");
            yield return null;
            log.Add("step1");
            yield return new WaitForSeconds(0.5f);
            log.Add("step2");
            yield return WaitForEndOfFrame.Instance;
            log.Add("step3");
        }

        public IEnumerator Named()
        {
            // Has no end of its own, so a missing "named" entry after a frame means that the
            // routine was stopped from outside.
            while (true) { Trace.Add("named"); yield return null; }
        }
    }

    private static (World w, Runner r, Node n) Make()
    {
        var w = new World();
        var n = new Node("runner");
        var r = n.AddComponent<Runner>();
        w.Runtime.AddToScene(n);
        // The first frame runs Start, so later steps show only the per-frame calls.
        w.Step(); // starts
        return (w, r, n);
    }

    [Fact]
    public void First_step_runs_at_once_and_suspensions_resume_in_their_place_in_the_frame()
    {
        var (w, r, _) = Make();
        var log = new List<string>();
        r.StartRoutine(r.Steps(log));
        // No frame has run since StartRoutine, so the first step must have run inside that call.
        Assert.Equal(["step0"], log);

        r.Trace.Clear();
        // yield null: resumes next frame, after Update and before LateUpdate.
        w.Host.Runtime.RunFrame(1 / 60f, null, () => log.Add("draw"));
        Assert.Equal(["step0", "step1", "draw"], log);
        Assert.Equal(["p:Update", "p:LateUpdate"], r.Trace);

        // 0.5 s later the wait ends; WaitForEndOfFrame then resumes after that same frame's drawing.
        int frames = 0;
        while (!log.Contains("step2")) { w.Host.Runtime.RunFrame(1 / 60f, null, () => log.Add("draw")); frames++; }
        // 0.5 s is 30 frames of 1/60 s, with one more allowed for rounding in the summed time.
        Assert.InRange(frames, 30, 31);
        // The loop stops after the frame that logged step2, so finding step3 here proves it came
        // in that same frame, behind the draw.
        Assert.Equal(["step2", "draw", "step3"], log.Skip(log.IndexOf("step2")));
    }

    private sealed class Waiter : Probe
    {
        public readonly List<string> Done = [];
        public IEnumerator Game() { yield return new WaitForSeconds(1f); Done.Add("game"); }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); Done.Add("real"); }
        public void Tick() => Done.Add("tick");
    }

    [Fact]
    public void Held_time_stops_game_waits_named_calls_and_frame_time_while_real_time_goes_on()
    {
        var w = new World();
        var n = w.Add("waiter");
        var c = n.AddComponent<Waiter>();
        w.Step();
        c.StartRoutine(c.Game());
        c.StartRoutine(c.Real());
        // Invoke finds Tick by its name, and its delay runs on game time like the wait in Game.
        c.Invoke(nameof(Waiter.Tick), 1f);
        var holder = new object();
        w.Runtime.HoldTime(holder);
        double time = w.Runtime.Time;
        w.Host.StepSeconds(3);
        // Three seconds are enough for all three one-second waits, so those still missing were
        // held back by the stopped game time.
        Assert.Equal(["real"], c.Done);
        Assert.Equal(time, w.Runtime.Time);
        Assert.Equal(0f, w.Runtime.DeltaTime);
        Assert.True(w.Runtime.UnscaledDeltaTime > 0f);

        // Pausing the application holds time too, and both must let go.
        w.Runtime.NotifyPause(true);
        // The holder lets go while the pause still holds, so a single remaining hold must keep
        // time stopped for the next two seconds.
        w.Runtime.ReleaseTime(holder);
        w.Host.StepSeconds(2);
        Assert.Equal(["real"], c.Done);
        w.Runtime.NotifyPause(false);
        // One second plus three frames of margin. Both game waits still need their full second,
        // because none of the held time counted, and the routine is expected ahead of the named
        // call.
        w.Host.StepSeconds(1.05);
        Assert.Equal(["real", "game", "tick"], c.Done);
    }

    [Fact]
    public void Stop_by_name_spares_routines_started_by_handle_and_stop_all_ends_both()
    {
        var (w, r, _) = Make();
        // Both calls run the same method, but only the one started by string can be stopped by
        // string. Starting logs "named" at once, so the trace is cleared before the frame that
        // counts.
        r.StartRoutine("Named");
        var byHandle = r.StartRoutine(r.Named());
        r.Trace.Clear();
        r.StopRoutine("Named");
        w.Step();
        Assert.Single(r.Trace, "named"); // only the handle one is left
        r.StopRoutine(byHandle);
        r.Trace.Clear();
        w.Step();
        Assert.DoesNotContain("named", r.Trace);

        r.StartRoutine("Named"); r.StartRoutine(r.Named());
        r.StopAllRoutines();
        r.Trace.Clear();
        w.Step();
        Assert.DoesNotContain("named", r.Trace);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_deactivating_a_node_ends_its_routines(bool destroy)
    {
        var (w, r, n) = Make();
        var routine = r.StartRoutine(r.Named());
        // Both ways must finish the routine by the end of the next frame, though only a destroy
        // also marks the node as destroyed.
        if (destroy) w.Runtime.Destroy(n); else n.SetActive(false);
        Assert.False(n.IsDestroyed); // a destroy waits for the end of the frame
        w.Step();
        Assert.True(routine.Finished);
        Assert.Equal(destroy, n.IsDestroyed);
        r.Trace.Clear();
        w.Step(3);
        Assert.DoesNotContain("named", r.Trace);
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_node_and_the_game_goes_on()
    {
        var (w, r, _) = Make();
        // The yield puts the throw into a later frame, so it happens inside the runtime's stepping
        // and not inside StartRoutine, where it could reach the test directly.
        static IEnumerator Boom() { yield return null; throw new InvalidOperationException("bad"); }
        using var expected = Log.ExpectWarning("failed: InvalidOperationException: bad");
        using var log = Log.Capture();
        r.StartRoutine(Boom());
        w.Step(2);
        Assert.True(log.Contains("runner"));
        Assert.True(log.Contains("bad"));
        r.Trace.Clear();
        // The component still gets its Update, so the failure ended the routine without disabling
        // its owner.
        w.Step();
        Assert.Contains("p:Update", r.Trace);
    }
}

public class NamedCallTests
{
    [Fact]
    public void Send_reaches_every_component_that_has_the_operation_and_reports_a_name_nobody_answers()
    {
        var w = new World();
        var n = new Node("n");
        var a = n.AddComponent<Probe>(); a.Id = "a";
        // One shared list records the order across both components: a send reaches a before b, in
        // the order they were added.
        var b = n.AddComponent<Probe>(); b.Id = "b"; b.Trace = a.Trace;
        w.Runtime.AddToScene(n);
        NamedCalls.Send(n, "Ping");
        NamedCalls.Send(n, "PingWith", 7);
        Assert.Throws<WiringException>(() => NamedCalls.Send(n, "NoSuchOperation"));
        // A null target is ignored. The exact list below would show an extra Ping otherwise.
        NamedCalls.Send(null, "Ping");
        Assert.Equal(["a:Ping", "b:Ping", "a:PingWith 7", "b:PingWith 7"], a.Trace.Where(t => t.Contains("Ping")));

        // A name that may go unanswered is quiet.
        NamedCalls.AllowUnanswered(["MaybeSomeone"]);
        using var log = Log.Capture();
        NamedCalls.Send(n, "MaybeSomeone");
        Assert.DoesNotContain(log.Lines, l => l.Contains("MaybeSomeone"));
    }

    [Fact]
    public void Delayed_and_repeating_calls_run_on_time_and_stop_when_cancelled()
    {
        var w = new World();
        var n = new Node("n");
        var p = n.AddComponent<Probe>();
        w.Runtime.AddToScene(n);
        w.Step();
        p.Invoke("Ping", 0.5f);
        // 0.45 s stays short of the 0.5 s delay, and the next 0.1 s takes the total to 0.55 s.
        w.Host.StepSeconds(0.45);
        Assert.DoesNotContain("p:Ping", p.Trace);
        w.Host.StepSeconds(0.1);
        Assert.Single(p.Trace, "p:Ping");

        p.Trace.Clear();
        p.InvokeRepeating("Ping", 0f, 1f);
        w.Step(); // first call due at once
        Assert.Single(p.Trace, "p:Ping");
        // Repeats fall due 1 s and 2 s after the first call, which makes three in all. The extra
        // 0.02 s covers rounding.
        w.Host.StepSeconds(2.02);
        Assert.Equal(3, p.Trace.Count(t => t == "p:Ping"));
        p.CancelInvoke("Ping");
        // Long enough for three more calls, so an unchanged count shows that the cancel took
        // effect.
        w.Host.StepSeconds(3);
        Assert.Equal(3, p.Trace.Count(t => t == "p:Ping"));
        Assert.False(p.IsInvoking("Ping"));
    }
}

public class LifecycleAndSceneTests
{
    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var w = new World();
        var n = new Node("n");
        var p = n.AddComponent<Probe>();
        w.Runtime.AddToScene(n);
        // Awake and OnEnable have run before any frame is stepped, while Start waits for the first
        // frame.
        Assert.Equal(["p:Awake", "p:OnEnable"], p.Trace);
        w.Step();
        Assert.Equal(["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate"], p.Trace);
    }

    [Fact]
    public void A_node_made_during_a_frame_starts_in_the_next_frame()
    {
        var w = new World();
        var maker = new Node("maker");
        var mp = maker.AddComponent<Probe>();
        w.Runtime.AddToScene(maker);
        w.Step();
        var late = new Node("late");
        // Trace and Id are set before AddToScene, since that call runs Awake, which already writes
        // both.
        var lp = late.AddComponent<Probe>(); lp.Trace = mp.Trace; lp.Id = "late";
        w.Runtime.AddToScene(late); // mid-game, as an instantiate from an update would
        Assert.Contains("late:Awake", mp.Trace);
        Assert.DoesNotContain("late:Start", mp.Trace);
        w.Step();
        Assert.Contains("late:Start", mp.Trace);
    }

    [Fact]
    public void Scene_load_switches_at_frame_end_keeps_marked_nodes_and_notifies_before_any_start()
    {
        var rt = new Runtime();
        var host = new TidyRooms.Engine.Hosting.HeadlessHost(rt);
        var trace = new List<string>();
        // The builder runs when the scene is loaded, not when it is registered, and fills the
        // scene through the runtime it is given.
        rt.RegisterScene("A", r =>
        {
            var keep = new Node("keeper"); var kp = keep.AddComponent<Probe>(); kp.Trace = trace; kp.Id = "keeper";
            r.AddToScene(keep); r.KeepOnLoad(keep);
            r.AddToScene(new Node("onlyInA"));
        });
        rt.RegisterScene("B", r =>
        {
            var n = new Node("inB"); var p = n.AddComponent<Probe>(); p.Trace = trace; p.Id = "b";
            r.AddToScene(n);
        });
        rt.SceneLoaded += name => trace.Add("loaded " + name);
        rt.LoadSceneNow("A");
        host.Step();
        // Unlike LoadSceneNow, this only asks for the switch: A and its nodes stay until the step
        // below has ended.
        rt.LoadScene("B");
        Assert.Equal("A", rt.ActiveSceneName);
        Assert.NotNull(rt.Find("onlyInA"));
        host.Step();
        Assert.Equal("B", rt.ActiveSceneName);
        Assert.Null(rt.Find("onlyInA"));
        Assert.NotNull(rt.Find("keeper"));
        // B became active at the end of the previous frame, so its nodes need one more frame to
        // get their Start.
        host.Step();
        int loaded = trace.IndexOf("loaded B");
        Assert.True(loaded > trace.IndexOf("b:Awake"));
        // IndexOf gives -1 for a missing entry, so this also fails if b never started.
        Assert.True(loaded < trace.IndexOf("b:Start"));
        Assert.Throws<ArgumentException>(() => rt.LoadScene("Nowhere"));
    }

    [Fact]
    public void Lookups_by_name_see_active_nodes_and_by_path_below_a_node_see_inactive_ones_too()
    {
        var w = new World();
        var root = new Node("Canvas");
        var popups = new Node("PopUps", root);
        var pause = new Node("PopUpPause", popups);
        new Node("Title", pause);
        var other = new Node("Other");
        other.Tag = "ANCHOR";
        w.Runtime.AddToScene(root);
        w.Runtime.AddToScene(other);

        Assert.Same(pause, w.Runtime.Find("PopUpPause"));
        Assert.Same(pause, w.Runtime.Find("PopUps/PopUpPause"));
        // Each part of a path must be a direct child of the part before it, and PopUps lies
        // between these two. The path may begin at any depth, as the line above shows.
        Assert.Null(w.Runtime.Find("Canvas/PopUpPause"));
        Assert.Same(other, w.Runtime.FindWithTag("ANCHOR"));

        pause.SetActive(false);
        Assert.Null(w.Runtime.Find("PopUpPause"));
        // Title itself was not switched off, but an inactive parent hides it from the lookup.
        Assert.Null(w.Runtime.Find("Title"));
        // The path starts below root, so it leaves out the name Canvas.
        Assert.Same(pause, root.FindChild("PopUps/PopUpPause"));
        Assert.NotNull(root.FindChild("PopUps/PopUpPause/Title"));
        Assert.Null(root.FindChild("PopUps/Missing"));
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        var w = new World();
        var a = w.Add("a"); a.LocalPosition = new(2, 1, 0); a.LocalScale = new(2, 2, 1); a.LocalRotation = 90;
        var c = w.Add("c"); c.LocalPosition = new(3, 4, 0);
        // To stay at (3, 4), c needs the local position (1.5, -0.5): scaled by 2 that is (3, -1),
        // turned by 90° it is (1, 3), and a's (2, 1) is added. Its local rotation and scale
        // likewise have to cancel a's.
        c.SetParent(a, keepWorld: true);
        Assert.Equal(3f, c.Position.X, 4); Assert.Equal(4f, c.Position.Y, 4);
        Assert.Equal(0f, c.Rotation, 3);
        Assert.Equal(1f, c.LossyScale.X, 4);
        var d = w.Add("d"); d.LocalPosition = new(1, 0, 0);
        d.SetParent(a, keepWorld: false);
        // (1, 0) scaled by 2 and turned 90° counter-clockwise, then moved to (2, 1).
        Assert.Equal(2f, d.Position.X, 4); Assert.Equal(3f, d.Position.Y, 4);
    }
}
