using System.Numerics;
using System.Text.RegularExpressions;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.UI;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.RandomPlay;

/// <summary>A rule of the game that random input broke, with what is needed to replay it.</summary>
public sealed class RuleBroken(string message) : Exception(message);

/// <summary>
/// Checks the game's rules after every frame, whoever steps it: the random player or the solver.
/// The first broken rule is kept with the frame it happened in.
/// </summary>
public sealed class Watchdog : IDisposable
{
    // Lines that only a fault writes: a caught exception, a missing name, a refused call.
    // "ERROR HintsButton" and "ERROR Time" are the game's note of a rewarded video closed early.
    private static readonly Regex FaultLine = new(
        @"failed|Missing|No routine|No pop-up|ERROR(?! (HintsButton|Time)$)|Can't|could not|Could not|not found|Refused|has no state|Exception|Unknown",
        RegexOptions.Compiled);
    private const int SecondFrames = 60;

    private readonly TestGame _game;
    private readonly LogCapture _log = Log.Capture();
    private int _logSeen;
    private RoomScene? _room;
    private int _lastDone, _doneChangedAt, _blockedFrames, _pausedFrames;
    private long _roomSince;
    private int _roomBlockedFrames;
    private readonly Dictionary<Component, int> _heldUp = [], _outside = [];
    private List<Item> _items = [];
    private List<CleaningTool> _tools = [];

    public Watchdog(TestGame game)
    {
        _game = game;
        game.Host.FrameDone += Check;
        Log.Written += OnWritten;
    }

    private readonly List<string> _warnings = [];
    private void OnWritten(LogLevel level, string text) { if (level >= LogLevel.Warning) lock (_warnings) _warnings.Add(text); }

    public long Frame { get; private set; }
    /// <summary>How often the countdown ran out, and which pop-ups were seen open.</summary>
    public int TimeOuts { get; private set; }
    public SortedSet<string> PopUpsSeen { get; } = new(StringComparer.Ordinal);
    private bool _wasOutOfTime, _lastPause;
    private string _lastMenu = "";
    private readonly Queue<string> _changes = new();
    public string? Broken { get; private set; }
    /// <summary>Called when a rule breaks, with the message; the player adds the seed and its last actions.</summary>
    public Func<string, string> Describe { get; set; } = m => m;

    public void Dispose()
    {
        _game.Host.FrameDone -= Check;
        Log.Written -= OnWritten;
        _log.Dispose();
    }

    private void Fail(string rule)
    {
        if (Broken != null) return;
        Broken = Describe($"frame {Frame}: {rule} [{State()}]");
        throw new RuleBroken(Broken);
    }

    private string State() =>
        $"scene {_game.Runtime.ActiveSceneName}, pop-up '{MenuManager.activeMenu}', paused {RoomScene.bPause}, out of time {GameData.bOutOfTime}, " +
        $"time left {GameData.TimeLeft}, tasks {GameData.CompletedTasks}/{GameData.TotalTasks}, tool out {CleaningTool.activeToolNo}, pointer down {_game.Runtime.Pointer.IsPressed}, " +
        $"task animating {RoomScene.bTaskAnim}, item cleaning {Item.bCleaning}, tool cleaning {CleaningTool.bCleaning}, " +
        $"ad {LocalAds.Instance.InterstitialShowing}/{LocalAds.Instance.RewardedShowing}, lifted {string.Join(" ", _items.Where(i => !i.IsDestroyed && i.bLifted).Select(i => i.Name))}; changes: {string.Join("; ", _changes)}";

    private void Check()
    {
        Frame++;
        var lines = _log.Lines;
        for (; _logSeen < lines.Count; _logSeen++)
            if (FaultLine.IsMatch(lines[_logSeen])) Fail($"log line \"{lines[_logSeen]}\"");
        lock (_warnings)
            if (_warnings.Count > 0) Fail($"warning or error logged: \"{_warnings[0]}\"");

        var rt = _game.Runtime;
        if (GameData.bOutOfTime && !_wasOutOfTime) TimeOuts++;
        _wasOutOfTime = GameData.bOutOfTime;
        if (MenuManager.activeMenu.Length > 0) PopUpsSeen.Add(MenuManager.activeMenu);
        // The last changes of pause and pop-up, for the report of a broken rule.
        if (RoomScene.bPause != _lastPause || MenuManager.activeMenu != _lastMenu)
        {
            _changes.Enqueue($"{rt.FrameCount}: paused {RoomScene.bPause}, pop-up '{MenuManager.activeMenu}'");
            while (_changes.Count > 8) _changes.Dequeue();
            _lastPause = RoomScene.bPause;
            _lastMenu = MenuManager.activeMenu;
        }
        bool blocked = rt.Find("Canvas/BlockAll")?.GetComponent<UIGroup>() is { BlocksRaycasts: true };
        bool waitingForPlayer = LocalAds.Instance.InterstitialShowing || LocalAds.Instance.RewardedShowing;
        _blockedFrames = blocked && !waitingForPlayer ? _blockedFrames + 1 : 0;
        if (_blockedFrames > 20 * SecondFrames) Fail("the input blocker has not lifted for 20 seconds");

        if (rt.ActiveSceneName != RoomScene.SceneName) { _room = null; return; }
        var room = rt.FindComponent<RoomScene>();
        if (room == null) return;
        // The room's own blocker over the play area: up with nothing open that waits for the player.
        bool roomBlocked = room.BlockAll is { BlocksRaycasts: true } && MenuManager.activeMenu.Length == 0 && !_anyPopUp && !waitingForPlayer;
        _roomBlockedFrames = roomBlocked ? _roomBlockedFrames + 1 : 0;
        if (_roomBlockedFrames > 20 * SecondFrames) Fail("the room's input blocker has not lifted for 20 seconds with nothing open");
        if (room != _room || Frame % 30 == 0)
        {
            if (room != _room)
            {
                _room = room;
                _roomSince = Frame;
                _doneChangedAt = (int)Frame;
                _heldUp.Clear();
                _outside.Clear();
            }
            _items = _game.Items().ToList();
            _tools = rt.AllNodes().Select(n => n.GetComponent<CleaningTool>()).OfType<CleaningTool>().ToList();
        }

        int done = GameData.CompletedTasks;
        // A room (re)loaded in place resets its count while it sets itself up.
        if (Frame - _roomSince < 3) { _lastDone = done; _doneChangedAt = (int)Frame; }
        if (done > GameData.TotalTasks) Fail($"{done} tasks done of {GameData.TotalTasks}");
        if (done < _lastDone) Fail($"tasks done went down from {_lastDone} to {done}");
        if (done != _lastDone) { _lastDone = done; _doneChangedAt = (int)Frame; }
        // The counter may roll to its new number; once the roll is over it shows the count.
        int rollFrames = (int)MathF.Ceiling(RoomFeel.CounterRollTime * SecondFrames) + 2;
        if (Frame - _doneChangedAt > rollFrames && room.txtCompletedTasks is { } counter && counter.Text != done.ToString())
            Fail($"the counter shows {counter.Text} after its roll, the count is {done}");

        bool pressed = rt.Pointer.IsPressed;
        foreach (var item in _items)
        {
            if (item.IsDestroyed || item.Node.IsDestroyed) continue;
            Count(_heldUp, item, item.bDrag && !pressed, 2, $"{item.Name} is still held with the button up");
            // Held by a drag or lifted by a click, an item goes where the pointer goes; otherwise it rests.
            bool resting = item.Enabled && !item.bDrag && !item.bLifted && !item.bMovingBack && !item.bTaskCompleted
                           && item.Node.GetComponent<Collider2D>() is { Enabled: true };
            Count(_outside, item, resting && Outside(item.Node.Position), SecondFrames, $"{item.Name} rests outside the play area at {item.Node.Position}");
        }
        foreach (var tool in _tools)
        {
            if (tool.IsDestroyed || tool.Node.IsDestroyed) continue;
            Count(_heldUp, tool, tool.bDrag && !pressed, 2, $"tool {tool.ToolNo} is still held with the button up");
        }

        // A pop-up opened over another leaves no name in activeMenu when it closes, so what is
        // open is also read from the pop-ups themselves.
        bool anyOpen = MenuManager.activeMenu.Length > 0 || (Frame % 15 == 0 ? (_anyPopUp = AnyPopUpShown()) : _anyPopUp);
        bool stuckPause = RoomScene.bPause && !anyOpen && !waitingForPlayer
                          && done < GameData.TotalTasks && !GameData.bOutOfTime;
        _pausedFrames = stuckPause ? _pausedFrames + 1 : 0;
        if (_pausedFrames > 20 * SecondFrames) Fail("the room has stayed paused for 20 seconds with nothing open");
    }

    private bool _anyPopUp;

    private bool AnyPopUpShown() =>
        _game.Runtime.AllNodes().Any(n => n.ActiveInHierarchy && n.GetComponent<Menu>() != null);

    private void Count(Dictionary<Component, int> counts, Component c, bool bad, int limit, string rule)
    {
        if (!bad) { counts.Remove(c); return; }
        counts[c] = counts.GetValueOrDefault(c) + 1;
        if (counts[c] > limit) Fail(rule);
    }

    private bool Outside(Vector3 p)
    {
        var rt = _game.Runtime;
        var lo = rt.ScreenToWorld(new Vector3(0, 0, 0));
        var hi = rt.ScreenToWorld(new Vector3(rt.ScreenWidth, rt.ScreenHeight, 0));
        const float margin = 0.25f;
        return p.X < MathF.Min(lo.X, hi.X) - margin || p.X > MathF.Max(lo.X, hi.X) + margin
            || p.Y < MathF.Min(lo.Y, hi.Y) - margin || p.Y > MathF.Max(lo.Y, hi.Y) + margin;
    }
}

/// <summary>
/// Seeded random input: taps, drags, long presses and strokes off the screen, aimed half of the
/// time at something that takes input; the back and other keys; the window losing and regaining
/// focus; pauses of a few seconds. The same seed plays the same game, frame for frame.
/// </summary>
public sealed class RandomPlayer(TestGame game, int seed)
{
    private readonly Random _rnd = new(seed);
    private readonly Queue<string> _recent = new();
    public int Seed { get; } = seed;
    public long Actions { get; private set; }

    public string LastActions => string.Join("; ", _recent);

    private void Note(string action)
    {
        Actions++;
        _recent.Enqueue($"{game.Runtime.FrameCount}: {action}");
        while (_recent.Count > 40) _recent.Dequeue();
    }

    private Vector2 AnyPoint() =>
        new(_rnd.NextSingle() * (game.Runtime.ScreenWidth + 80) - 40, _rnd.NextSingle() * (game.Runtime.ScreenHeight + 80) - 40);

    /// <summary>Something that takes input, or failing that anywhere.</summary>
    private Vector2 Target(bool forDrop)
    {
        var rt = game.Runtime;
        var nodes = new List<Node>();
        foreach (var n in rt.AllNodes())
        {
            if (!n.ActiveInHierarchy) continue;
            if (n.GetComponent<UIButton>() is { Interactable: true } || n.GetComponent<CleaningTool>() != null
                || n.GetComponent<Item>() is { Enabled: true } || forDrop && n.Name is "Trash")
                nodes.Add(n);
            if (forDrop && n.GetComponent<Item>() is { Enabled: true, EndPosition: { } end } item)
            {
                nodes.Add(end);
                nodes.AddRange(item.alternativeEndPositions.OfType<Node>());
            }
        }
        if (nodes.Count == 0) return AnyPoint();
        var pick = nodes[_rnd.Next(nodes.Count)];
        var jitter = new Vector2(_rnd.NextSingle() - 0.5f, _rnd.NextSingle() - 0.5f) * 24f;
        return game.Host.ToScreen(new Vector2(pick.Position.X, pick.Position.Y)) + jitter;
    }

    /// <summary>A drag a player means: an item to where it belongs or to the trash, a tool onto dirt.</summary>
    private (Vector2 from, Vector2 to, string? what) Purposeful()
    {
        var items = game.Items().Where(i => i.Node.GetComponent<Collider2D>() is { Enabled: true }).ToList();
        if (items.Count == 0) return (default, default, null);
        var item = items[_rnd.Next(items.Count)];
        Vector2 Screen(Node n) => game.Host.ToScreen(new Vector2(n.Position.X, n.Position.Y));
        if (item.itemActionType == TidyRooms.Data.ItemActionType.clean)
        {
            var tools = game.Runtime.AllNodes().Where(n => n.ActiveInHierarchy && n.GetComponent<CleaningTool>() != null).ToList();
            return tools.Count == 0 ? (default, default, null) : (Screen(tools[_rnd.Next(tools.Count)]), Screen(item.Node), "tool onto dirt");
        }
        if (item.itemActionType == TidyRooms.Data.ItemActionType.dispose && game.Find("Trash") is { } trash)
            return (Screen(item.Node), Screen(trash), "into the trash");
        var ends = item.alternativeEndPositions.Where(a => a != null).Prepend(item.EndPosition).OfType<Node>().ToList();
        return ends.Count == 0 ? (default, default, null) : (Screen(item.Node), Screen(ends[_rnd.Next(ends.Count)]), "item to its place");
    }

    private Vector2 Point(bool forDrop = false) => _rnd.Next(2) == 0 ? Target(forDrop) : AnyPoint();

    private static string P(Vector2 v) => $"({v.X:F0},{v.Y:F0})";

    /// <summary>Plays for about <paramref name="frames"/> frames, or until <paramref name="stop"/> holds.</summary>
    public void Play(long frames, Func<bool>? stop = null)
    {
        var host = game.Host;
        long end = game.Runtime.FrameCount + frames;
        while (game.Runtime.FrameCount < end && !(stop?.Invoke() ?? false))
        {
            int pick = _rnd.Next(100);
            if (pick < 35)
            {
                var at = Point();
                Note($"tap {P(at)}");
                host.PressScreen(at); host.Step(1 + _rnd.Next(3));
                host.ReleaseScreen(at); host.Step();
            }
            else if (pick < 50 && Purposeful() is var (pFrom, pTo, what) && what != null)
            {
                int steps = 4 + _rnd.Next(20);
                Note($"{what} {P(pFrom)} to {P(pTo)} in {steps}");
                host.DragScreen(pFrom, pTo, steps);
            }
            else if (pick < 70)
            {
                var from = Point();
                var to = Point(forDrop: true);
                int steps = 2 + _rnd.Next(40);
                Note($"drag {P(from)} to {P(to)} in {steps}");
                host.DragScreen(from, to, steps);
            }
            else if (pick < 76)
            {
                var at = Point();
                int hold = 20 + _rnd.Next(160);
                Note($"hold {P(at)} for {hold}");
                host.PressScreen(at); host.Step(hold);
                host.ReleaseScreen(at); host.Step();
            }
            else if (pick < 80)
            {
                // A stroke that leaves the window and lets go out there.
                var from = Point();
                var off = new Vector2(_rnd.Next(2) == 0 ? -200 : game.Runtime.ScreenWidth + 200, _rnd.NextSingle() * game.Runtime.ScreenHeight);
                Note($"drag {P(from)} off to {P(off)}");
                host.DragScreen(from, off, 10);
            }
            else if (pick < 84)
            {
                // The pointer moves with no button held: what a click lifted follows it.
                var from = game.Runtime.Pointer.Position;
                var to = Point(forDrop: true);
                int steps = 2 + _rnd.Next(30);
                Note($"hover to {P(to)} in {steps}");
                for (int i = 1; i <= steps; i++) { host.MoveScreen(Vector2.Lerp(from, to, i / (float)steps)); host.Step(); }
            }
            else if (pick < 89)
            {
                var key = (Key)_rnd.Next(Enum.GetValues<Key>().Length);
                Note($"key {key}");
                host.PressKey(key); host.Step();
            }
            else if (pick < 90)
            {
                int away = 1 + _rnd.Next(120);
                Note($"focus lost for {away}");
                game.Runtime.NotifyPause(true); host.Step(away);
                game.Runtime.NotifyPause(false); host.Step();
            }
            else if (pick < 93)
            {
                // Focus lost in the middle of a drag: the window lets go where the pointer was.
                var from = Point();
                var to = Point(forDrop: true);
                Note($"drag {P(from)} to {P(to)} with focus lost");
                host.PressScreen(from); host.Step();
                host.MoveScreen(Vector2.Lerp(from, to, 0.5f)); host.Step();
                game.Runtime.NotifyPause(true); host.Step(5);
                host.ReleaseScreen(Vector2.Lerp(from, to, 0.5f)); host.Step();
                game.Runtime.NotifyPause(false); host.Step();
            }
            else
            {
                int wait = 1 + _rnd.Next(240);
                Note($"wait {wait}");
                host.Step(wait);
            }
        }
    }
}
