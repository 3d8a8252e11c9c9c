/*
 * Runs timed routines: iterator bodies that advance a step at a time and say by what they yield
 * when to resume. Starting one runs its first step at once. After that the scheduler is driven
 * twice a frame by the runtime, first for frame, time and routine waits, then for end-of-frame
 * waits. Each step records a wait on the routine, and the next passes test it against the
 * runtime's frame count and clocks. Stopping only sets the finished flag, and the pass that
 * follows drops the routine from the list.
 */
using System.Collections;

namespace TidyRooms.Engine;

/// <summary>Suspends a routine for game time; resumes in the routine phase of a later frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a routine for time that runs even while game time is held.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a routine until the end of the current frame (after drawing).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running timed routine. Yield <c>null</c> for the next frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, another <see cref="IEnumerator"/> (runs nested) or a <see cref="Routine"/> (waits for it).</summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost body on top: a nested enumerator runs to its end before the one below it
    /// continues.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Routine(Component owner, string? name) { Owner = owner; Name = name; }

    public Component Owner { get; }
    public string? Name { get; }
    public bool Finished { get; internal set; }

    internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, Routine }
    internal WaitKind Wait;
    /// <summary>
    /// Measured on game time or unscaled time, depending on Wait.
    /// </summary>
    internal double ResumeTime;
    internal long ResumeFrame;
    internal Routine? WaitingFor;
}

internal sealed class RoutineScheduler(Runtime rt)
{
    private readonly List<Routine> _active = [];
    private readonly List<Routine> _scratch = [];

    /// <summary>
    /// Includes routines already finished but not yet removed by a pass.
    /// </summary>
    public int Count => _active.Count;

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, name);
        r.Stack.Push(body);
        if (!owner.Node.ActiveInHierarchy)
        {
            // Starting a routine on an inactive node does nothing, as with a deactivated one.
            r.Finished = true;
            return r;
        }
        // Added before the first step, so a stop by name or owner from inside that step finds it.
        _active.Add(r);
        Step(r);
        return r;
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _active)
            if (r.Owner == owner && r.Name == name) r.Finished = true;
    }

    /// <summary>
    /// Leaves the list alone, so it can be called while a pass is running.
    /// </summary>
    public void Stop(Routine r) => r.Finished = true;

    public void StopAll(Component owner)
    {
        foreach (var r in _active)
            if (r.Owner == owner) r.Finished = true;
    }

    public void StopAllOn(Node node)
    {
        foreach (var r in _active)
            if (r.Owner.Node == node) r.Finished = true;
    }

    /// <summary>Resumes routines waiting for the next frame or for time (and those waiting on finished routines).</summary>
    public void RunTimed() => Run(endOfFrame: false);

    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        _scratch.Clear();
        // Steps may start routines and so change _active; the copy keeps the loop valid, and a
        // routine started here waits for a later pass.
        _scratch.AddRange(_active);
        foreach (var r in _scratch)
        {
            if (r.Finished) continue;
            // A routine waiting on another resumes in the same pass if that one finished earlier
            // in it, otherwise in the next timed pass. The 1e-9 absorbs rounding in the summed
            // clock.
            bool due = r.Wait switch
            {
                Routine.WaitKind.NextFrame => !endOfFrame && rt.FrameCount >= r.ResumeFrame,
                Routine.WaitKind.Seconds => !endOfFrame && rt.FrameCount >= r.ResumeFrame && rt.Time + 1e-9 >= r.ResumeTime,
                Routine.WaitKind.RealSeconds => !endOfFrame && rt.FrameCount >= r.ResumeFrame && rt.UnscaledTime + 1e-9 >= r.ResumeTime,
                Routine.WaitKind.EndOfFrame => endOfFrame && rt.FrameCount >= r.ResumeFrame,
                Routine.WaitKind.Routine => !endOfFrame && r.WaitingFor!.Finished,
                _ => false,
            };
            if (due) Step(r);
        }
        _scratch.Clear();
        _active.RemoveAll(static r => r.Finished);
    }

    private void Step(Routine r)
    {
        while (!r.Finished)
        {
            // The outermost body has ended too.
            if (r.Stack.Count == 0) { r.Finished = true; return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested body ends the whole routine; the bodies below it don't
                // resume.
                Log.Error($"Routine {r.Name ?? "(unnamed)"} on {r.Owner.Node.Path} failed: {ex.GetType().Name}: {ex.Message}");
                r.Finished = true;
                return;
            }
            if (r.Finished) return; // stopped from inside its own step
            // The outer body carries on in the same frame, without waiting.
            if (!moved) { r.Stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    r.Wait = Routine.WaitKind.NextFrame;
                    r.ResumeFrame = rt.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.Wait = Routine.WaitKind.Seconds;
                    r.ResumeTime = rt.Time + w.Seconds;
                    // Even a zero wait lasts until the next frame. At frame 10 and time 2.0, a
                    // wait of 0.5 needs frame 11 or later and time 2.5.
                    r.ResumeFrame = rt.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = Routine.WaitKind.RealSeconds;
                    r.ResumeTime = rt.UnscaledTime + w.Seconds;
                    r.ResumeFrame = rt.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = Routine.WaitKind.EndOfFrame;
                    // Once the end-of-frame phase has begun, the wait moves to the next frame, so
                    // a loop yielding this runs once per frame.
                    r.ResumeFrame = rt.Phase >= FramePhase.EndOfFrame ? rt.FrameCount + 1 : rt.FrameCount;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    // Nothing to wait for, so the body moves on at once.
                    if (other.Finished) continue;
                    r.Wait = Routine.WaitKind.Routine;
                    r.WaitingFor = other;
                    return;
                // Any other yielded value acts like null.
                default:
                    r.Wait = Routine.WaitKind.NextFrame;
                    r.ResumeFrame = rt.FrameCount + 1;
                    return;
            }
        }
    }
}
