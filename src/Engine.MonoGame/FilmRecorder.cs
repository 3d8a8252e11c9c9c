using Microsoft.Xna.Framework.Graphics;

namespace TidyRooms.Engine.MonoGame;

/// <summary>
/// Saves a frame every <see cref="Every"/> seconds of game time between two moments, for looking
/// at motion frame by frame. While filming the game runs on a fixed frame time, so the frames are
/// exactly that far apart in the game's own time however long a capture takes; the PNGs are
/// written on other threads.
/// </summary>
internal sealed class FilmRecorder(string directory, double from, double length, double every)
{
    private double _from = from;

    private readonly List<Task> _writes = [];
    private int _shot;

    public double Every { get; } = every;

    /// <summary>The whole film is taken (and every frame of it written).</summary>
    public bool Done { get; private set; }

    /// <summary>Starts the film at this game time, unless it has begun.</summary>
    public void StartAt(double time)
    {
        if (_shot == 0) _from = Math.Min(_from, time);
    }

    /// <summary>After a frame is drawn at game time <paramref name="time"/>: keeps it when a frame is due.</summary>
    public void AfterFrame(GraphicsDevice device, double time)
    {
        if (Done) return;
        double due = _from + _shot * Every;
        // Half a frame of slack: game time is a sum of 1/60 s steps.
        if (time + 0.5 / 60.0 < due) return;
        if (due > _from + length + 1e-6)
        {
            Task.WaitAll(_writes);
            Log.Line($"Film: {_shot} frames in {directory}");
            Done = true;
            return;
        }
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new byte[w * h * 4];
        device.GetBackBufferData(pixels);
        var file = Path.Combine(directory, $"frame-{_shot:D3}-{time:F2}s.png");
        _shot++;
        _writes.Add(Task.Run(() =>
        {
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            Screenshot.WritePng(file, w, h, pixels);
        }));
    }
}
