namespace TidyRooms.Engine.MonoGame;

/// <summary>
/// Turns the clock's frame intervals into the game's frame times. The clock jitters around the
/// frame period by a millisecond or so; passed on as it is, a wait of three frames' length
/// (0.05 s at 60 Hz) ends on the third frame or the fourth by chance. So a frame that is near the
/// period counts as exactly one period, and the difference is kept: once game time and the clock
/// are half a frame apart, the next frame time makes it up. Game time never strays further.
/// </summary>
internal struct FramePacer(float period)
{
    private double _lag; // clock time not yet given to the game (negative: given ahead)

    public float Period { get; } = period;

    public float Step(double interval)
    {
        _lag += interval - Period;
        if (Math.Abs(_lag) < Period * 0.5) return Period;
        double dt = Period + _lag;
        _lag = 0;
        return (float)Math.Max(0.0, dt);
    }
}
