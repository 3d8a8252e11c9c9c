using System.Diagnostics;
using System.Globalization;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Util;

/// <summary>What the window host tells the tour about its last drawn frame.</summary>
public readonly record struct HostFrame(int DrawCalls, int Quads, long AllocatedBytes, bool Rasterised, long DrawEnd);

/// <summary>
/// `--tour`: plays each room in turn in one process and logs how long it took to load, how many
/// draw calls it costs and how much memory the process holds; in the last room it then watches
/// a run of steady frames for managed allocations, and quits.
/// </summary>
public sealed class Tour : Component
{
    /// <summary>The host's frame figures; without a host the tour only counts frames.</summary>
    public static Func<HostFrame>? Probe;

    public int[] rooms = RoomCatalogue.All.Select(r => r.Number).ToArray();
    /// <summary>Frames to let a started room settle before it is measured.</summary>
    public int settleFrames = 30;
    /// <summary>Frames watched for allocations in the last room of a tour of more than one room.</summary>
    public int steadyFrames = 600;

    private int _index, _settled;
    private int _framesInRoom = -1;
    private long _lastOldFrameEnd;
    private double _loadMs;
    private bool _steady;
    private int _steadyCount, _redrawFrames;
    private long _steadyBytes, _redrawBytes;

    /// <summary>Makes the tour's node (kept across scene loads) and points the intro at the first room.</summary>
    public static Tour Begin(Runtime rt, IReadOnlyList<int> rooms)
    {
        var node = new Node("Tour");
        rt.AddToScene(node);
        rt.KeepOnLoad(node);
        var tour = node.AddComponent<Tour>();
        tour.rooms = rooms.ToArray();
        Select(tour.rooms[0]);
        Ui.IntroLoading.NextScene = RoomScene.SceneName;
        rt.SceneLoaded += name => { if (name == RoomScene.SceneName) tour._framesInRoom = 0; };
        return tour;
    }

    private static void Select(int room)
    {
        RoomScene.selectedRoom = room;
        GameData.CurrentLevel = room;
    }

    private static HostFrame Frame() => Probe?.Invoke() ?? default;

    protected override void Update()
    {
        if (_framesInRoom < 0) return;
        _framesInRoom++;
        var f = Frame();
        // A load starts where the old scene's last frame has done its work. That frame's drawing is
        // no mark: a still screen skips drawing, and the last frame drawn may be long before.
        // Frame 2 is the new scene's first, with all its art.
        if (_framesInRoom == 1) _lastOldFrameEnd = Rt.SceneLoadStartedAt;
        else if (_framesInRoom == 2) _loadMs = Stopwatch.GetElapsedTime(_lastOldFrameEnd, f.DrawEnd).TotalMilliseconds;

        if (_steady) { Watch(f); return; }
        if (RoomScene.bPause || _framesInRoom < 2 || ++_settled < settleFrames) return;
        int room = rooms[_index];
        Log.Line(string.Format(CultureInfo.InvariantCulture,
            "Tour room {0}: loaded in {1:F0} ms, {2} draw calls, {3} quads, {4:F0} MB resident ({5:F0} MB managed heap); the load began at {6} on the monotonic clock",
            room, _loadMs, f.DrawCalls, f.Quads, Environment.WorkingSet / (1024.0 * 1024.0), GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0),
            (long)(_lastOldFrameEnd * (1e9 / Stopwatch.Frequency))));
        _index++;
        if (_index < rooms.Length)
        {
            Select(rooms[_index]);
            _framesInRoom = -1;
            _settled = 0;
            Rt.LoadScene(RoomScene.SceneName);
        }
        // The allocation watch is for the whole tour; one room alone is done here.
        else if (rooms.Length > 1) _steady = true;
        else
        {
            _framesInRoom = -1;
            Rt.Platform.Quit();
        }
    }

    private void Watch(HostFrame f)
    {
        // The first watched frame still carries the log line above.
        if (_steadyCount++ == 0) return;
        if (f.Rasterised) { _redrawFrames++; _redrawBytes += f.AllocatedBytes; }
        else _steadyBytes += f.AllocatedBytes;
        if (_steadyCount <= steadyFrames) return;
        Log.Line(string.Format(CultureInfo.InvariantCulture,
            "Tour steady frames: {0} in room {1}, {2} bytes allocated in the {3} that drew nothing new, {4} bytes in the {5} that redrew a label",
            steadyFrames, rooms[^1], _steadyBytes, steadyFrames - _redrawFrames, _redrawBytes, _redrawFrames));
        _framesInRoom = -1;
        Rt.Platform.Quit();
    }
}
