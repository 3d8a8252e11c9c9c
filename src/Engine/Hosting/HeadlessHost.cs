using System.Numerics;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.Hosting;

/// <summary>
/// Runs the game with no window, GPU or sound device at a fixed frame time (1/60 s), for
/// tests and benchmarks. Pointer input is queued like the window's and delivered next frame.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    private readonly InputFrame _input = new();
    private Vector2 _pointer;

    public HeadlessHost(Runtime runtime, bool buildDrawList = false)
    {
        Runtime = runtime;
        BuildDrawList = buildDrawList;
        Walker = new SceneWalker(runtime);
        _draw = () =>
        {
            Walker.BuildDrawList(DrawList);
            if (Still.Decide(DrawList, Runtime.Camera, Runtime.ScreenWidth, Runtime.ScreenHeight, _input.Any)) DrawnFrames++;
        };
    }

    private readonly Action _draw;

    public Runtime Runtime { get; }
    public SceneWalker Walker { get; }
    public DrawList DrawList { get; } = new();
    /// <summary>Decides, as the window does, which frames put a new picture on screen.</summary>
    public StillScreen Still { get; } = new();
    /// <summary>Frames the window would have drawn (with <see cref="BuildDrawList"/>); the rest it would skip.</summary>
    public long DrawnFrames { get; private set; }
    /// <summary>Build the draw list every frame, as the window would (benchmarks want it).</summary>
    public bool BuildDrawList { get; set; }

    /// <summary>Raised after every frame, whoever steps the host (watchers check the game's state here).</summary>
    public event Action? FrameDone;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.RunFrame(FrameTime, _input, BuildDrawList ? _draw : null);
            _input.Clear();
            FrameDone?.Invoke();
        }
    }

    /// <summary>Steps whole frames covering at least <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameTime - 1e-6)));

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public Vector2 ToScreen(Vector2 world) => Runtime.WorldToScreen(new Vector3(world, 0));

    public void PressScreen(Vector2 screen) { _pointer = screen; _input.Pointer.Add(new(PointerEventKind.Down, screen)); }
    public void MoveScreen(Vector2 screen) { _pointer = screen; _input.Pointer.Add(new(PointerEventKind.Move, screen)); }
    public void ReleaseScreen(Vector2 screen) { _pointer = screen; _input.Pointer.Add(new(PointerEventKind.Up, screen)); }
    public void PressWorld(Vector2 world) => PressScreen(ToScreen(world));
    public void MoveWorld(Vector2 world) => MoveScreen(ToScreen(world));
    public void ReleaseWorld(Vector2 world) => ReleaseScreen(ToScreen(world));
    public void PressKey(Key key) => _input.KeysPressed.Add(key);
    /// <summary>A held key's repeat, as the system sends it after the first press.</summary>
    public void RepeatKey(Key key) => _input.KeysRepeated.Add(key);
    /// <summary>Turns the wheel with the pointer at <paramref name="screen"/>; up positive.</summary>
    public void ScrollScreen(Vector2 screen, float notches) { MoveScreen(screen); _input.Wheel += notches; }

    /// <summary>Press, release and a frame: a tap as a player makes it.</summary>
    public void TapScreen(Vector2 screen)
    {
        PressScreen(screen); Step();
        ReleaseScreen(screen); Step();
    }

    public void TapWorld(Vector2 world) => TapScreen(ToScreen(world));

    /// <summary>
    /// A drag as a hand makes it: a small first move that starts the drag, then steady moves,
    /// one per frame, and the release at the end point.
    /// </summary>
    public void DragScreen(Vector2 from, Vector2 to, int steps = 12)
    {
        PressScreen(from); Step();
        var dir = to - from;
        float len = dir.Length();
        if (len > 0)
        {
            float start = MathF.Min(len, Runtime.Pointer.DragThreshold * 1.25f * Runtime.ScreenHeight / 720f);
            MoveScreen(from + dir / len * start); Step();
        }
        for (int i = 1; i <= steps; i++)
        {
            MoveScreen(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        ReleaseScreen(to); Step();
    }

    public void DragWorld(Vector2 from, Vector2 to, int steps = 12) => DragScreen(ToScreen(from), ToScreen(to), steps);
}
