/*
 * Flies a sparkle burst from a start point to an end point, using three emitters as a small pool.
 * ShootPS takes the first slot whose flag is clear and starts its routine; Fly sets that flag as
 * it starts and clears it on landing, so the flags tell ShootPS which emitter is free. After a
 * short wait Fly works out RoomScene.bTaskAnim afresh, which the room's pause button tests before
 * it acts.
 */
using System.Collections;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Particles;

namespace TidyRooms.Room;

/// <summary>Three sparkle emitters; each flies a burst from a finished item to the task counter.</summary>
public sealed class ParticlesController : Component
{
    public ParticleEmitter? PS1, PS2, PS3;
    public bool bPS1Active, bPS2Active, bPS3Active;

    protected override void Start()
    {
        foreach (var ps in new[] { PS1, PS2, PS3 })
            if (ps != null) ps.SortingLayer = "TOOL";
        if (PS1 != null)
        {
            // PS1's child count sets the range, and an emitter with fewer children is skipped for
            // the indexes it lacks.
            for (int i = 0; i < PS1.Node.ChildCount; i++)
                foreach (var ps in new[] { PS1, PS2, PS3 })
                    if (ps != null && i < ps.Node.ChildCount && ps.Node.GetChild(i).GetComponent<ParticleEmitter>() is { } child)
                        child.SortingLayer = "TOOL";
        }
        foreach (var ps in new[] { PS1, PS2, PS3 }) StopTree(ps);
    }

    private static void StopTree(ParticleEmitter? ps)
    {
        if (ps == null) return;
        ps.Stop();
        foreach (var c in ps.Node.Children)
            c.GetComponent<ParticleEmitter>()?.Stop();
    }

    private static void PlayTree(ParticleEmitter ps)
    {
        ps.Play();
        foreach (var c in ps.Node.Children)
            c.GetComponent<ParticleEmitter>()?.Play();
    }

    /// <summary>
    /// With all three emitters in flight the call does nothing, so a fourth burst is dropped, not
    /// queued.
    /// </summary>
    public void ShootPS(Vector3 startPos, Vector3 endPos)
    {
        var start = new Vector3(startPos.X, startPos.Y, -1);
        var end = new Vector3(endPos.X, endPos.Y, -1);
        if (!bPS1Active) StartRoutine(MovePS1(start, end));
        else if (!bPS2Active) StartRoutine(MovePS2(start, end));
        else if (!bPS3Active) StartRoutine(MovePS3(start, end));
    }

    private IEnumerator MovePS1(Vector3 s, Vector3 e) => Fly(PS1, s, e, v => bPS1Active = v);
    private IEnumerator MovePS2(Vector3 s, Vector3 e) => Fly(PS2, s, e, v => bPS2Active = v);
    private IEnumerator MovePS3(Vector3 s, Vector3 e) => Fly(PS3, s, e, v => bPS3Active = v);

    private IEnumerator Fly(ParticleEmitter? ps, Vector3 startPos, Vector3 endPos, Action<bool> setActive)
    {
        setActive(true);
        if (ps != null) ps.Node.Position = startPos;
        yield return WaitForEndOfFrame.Instance;

        if (ps != null) PlayTree(ps);
        float t = 0f;
        // At 2 per second t reaches 1 in about half a second. With 0.1 s frames it draws at 0,
        // 0.2, 0.4, 0.6 and 0.8, then leaves, so the exact end point is set after the loop.
        while (t < 1f)
        {
            if (ps != null) ps.Node.Position = Vector3.Lerp(startPos, endPos, t);
            t += 2f * Rt.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        if (ps != null) { ps.Node.Position = endPos; StopTree(ps); }
        setActive(false);

        // The slot's flag is already clear here, so a new flight may start during this wait;
        // reading all the flags afterwards keeps bTaskAnim true for it.
        yield return new WaitForSeconds(CleaningTool.bCleaning ? 0.7f : 0.3f);
        RoomScene.bTaskAnim = bPS1Active || bPS2Active || bPS3Active || CleaningTool.bCleaning || Item.bCleaning;
    }
}
