/*
 * Checks that names used to connect things are verified early. Buttons, delayed calls, routines,
 * animation events, animator parameters and scene lookups each get a name that does not resolve,
 * and a WiringException must come from the binding, the call or the first step. Correct names are
 * used beside most of the wrong ones, so that a failure can be put down to the name alone. The
 * last test covers the softer path, where a named call nobody answers leaves a warning in the log.
 */
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.UI;

namespace TidyRooms.Engine.Tests;

/// <summary>A name that must resolve fails where it is bound, not silently at the first click.</summary>
public class WiringTests
{
    [Fact]
    public void A_name_nothing_has_fails_where_it_is_bound()
    {
        var w = new World();
        var target = w.Add("Target");
        target.AddComponent<Probe>();
        var button = w.Add("Button").AddComponent<UIButton>();

        button.Bind(target, nameof(Probe.Ping));
        var bad = Assert.Throws<WiringException>(() => button.Bind(target, "Pnig"));
        // The message has to carry both the wrong name and the node it was looked for on, so the
        // faulty binding can be found from it.
        Assert.Contains("Pnig", bad.Message);
        Assert.Contains("Target", bad.Message);

        var probe = target.GetComponent<Probe>()!;
        probe.Invoke(nameof(Probe.Ping), 0.1f);
        // The exception comes from the call itself, not 0.1 s later when the method would be due.
        Assert.Throws<WiringException>(() => probe.Invoke("Pnig", 0.1f));
        Assert.Throws<WiringException>(() => probe.InvokeRepeating("Pnig", 0.1f, 1f));
        Assert.Throws<WiringException>(() => probe.StartRoutine("NoSuchRoutine"));
    }

    [Fact]
    public void An_animation_event_nobody_on_its_node_has_fails_before_the_first_frame()
    {
        var w = new World();
        var n = w.Add("Panel");
        n.AddComponent<Probe>();
        n.AddComponent<Animator>().Controller = new AnimatorController()
            .State(new AnimClip("Open", 0.2f).On(0.1f, "Opend"), isDefault: true);
        // The event lies 0.1 s into the clip, about six frames away, yet the first step already
        // throws: names are checked before the clip gets there. The node does carry a Probe, but
        // it has no such method.
        var ex = Assert.Throws<WiringException>(() => w.Step());
        Assert.Contains("Opend", ex.Message);
    }

    [Fact]
    public void A_parameter_its_controller_does_not_name_fails_where_it_is_set()
    {
        var w = new World();
        var anim = w.Add("Button").AddComponent<Animator>();
        anim.Controller = new AnimatorController()
            .State(new AnimClip("Normal", 0.1f, loop: true), isDefault: true)
            .State(new AnimClip("Pressed", 0.1f))
            .OnBool("Normal", "Pressed", "bPointerIn", true)
            .OnTrigger("*", "Normal", "Highlighted");
        anim.SetBool("bPointerIn", true);
        anim.SetTrigger("Highlighted");
        anim.ResetTrigger("Highlighted");
        Assert.True(anim.GetBool("bPointerIn"));
        // The first name differs from the real one by a small l in place of a capital I. Reading a
        // parameter is held to the same rule as setting one.
        foreach (var set in new Action[] { () => anim.SetBool("bPointerln", true), () => anim.SetTrigger("Higlighted"), () => anim.ResetTrigger("tOpen"), () => anim.GetBool("bPointer") })
            Assert.Throws<WiringException>(set);
    }

    [Fact]
    public void A_lookup_the_scene_guarantees_fails_when_nothing_is_there_and_the_quiet_one_skips()
    {
        var w = new World();
        var canvas = w.Add("Canvas");
        w.Add("BlockAll", canvas);
        Assert.NotNull(w.Runtime.FindRequired("Canvas/BlockAll"));
        Assert.NotNull(canvas.FindChildRequired("BlockAll"));
        // Find and FindChild answer null for the same missing name at which their Required
        // counterparts throw.
        Assert.Null(w.Runtime.Find("Canvas/BlockAl"));
        Assert.Null(canvas.FindChild("BlockAl"));
        Assert.Throws<WiringException>(() => w.Runtime.FindRequired("Canvas/BlockAl"));
        Assert.Throws<WiringException>(() => canvas.FindChildRequired("BlockAl"));
    }

    [Fact]
    public void Outside_tests_a_warning_is_a_line_and_the_game_goes_on()
    {
        var w = new World();
        var n = w.Add("n");
        n.AddComponent<Probe>();
        // The warning is announced before the call, and Send must return normally, leaving exactly
        // this line in the captured log.
        using var expected = Log.ExpectWarning("Nobody on n answers Pnig");
        using var log = Log.Capture();
        NamedCalls.Send(n, "Pnig");
        Assert.Contains(log.Lines, l => l == "Nobody on n answers Pnig");
    }
}
