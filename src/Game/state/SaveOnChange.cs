using TidyRooms.Engine;
using TidyRooms.Util;

namespace TidyRooms.State;

/// <summary>
/// What the player earns or chooses reaches the disk in the frame it changed: a desktop game can
/// be killed at any moment. Changes within one frame make one save. Pausing and quitting also
/// record the leave time of the daily reward, whatever screen is up.
/// </summary>
public sealed class SaveOnChange
{
    /// <summary>After a failed save, how long to wait before trying again (the next change does not hurry it).</summary>
    public const double RetryAfterSeconds = 5;

    private readonly Runtime _rt;
    private double _retryAt = double.NegativeInfinity;

    private SaveOnChange(Runtime rt) { _rt = rt; }

    public static void Attach(Runtime rt)
    {
        var keeper = new SaveOnChange(rt);
        rt.FrameEnded += keeper.Flush;
        rt.ApplicationPause += paused => { if (paused) keeper.Leave(); };
        rt.ApplicationQuit += keeper.Leave;
    }

    private void Flush()
    {
        if (!Prefs.Store.HasUnsavedChanges || _rt.UnscaledTime < _retryAt) return;
        Save();
    }

    private void Leave()
    {
        Prefs.SetString(DailyRewards.QuitTimeKey, DailyRewards.FormatQuitTime(_rt.Platform.Clock.Now));
        Statistics.Flush();
        Save();
    }

    private void Save()
    {
        Prefs.Store.Save();
        _retryAt = Prefs.Store.HasUnsavedChanges ? _rt.UnscaledTime + RetryAfterSeconds : double.NegativeInfinity;
    }
}
