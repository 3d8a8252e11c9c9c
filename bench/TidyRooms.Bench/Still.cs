using System.Globalization;
using TidyRooms.Engine;
using TidyRooms.Engine.Hosting;
using TidyRooms.State;

namespace TidyRooms.Bench;

/// <summary>
/// `still [SCREEN] [SECONDS]`: a screen left alone, headless: how many frames the window would
/// draw in each second, and what changed in the first drawn frame of each second. SCREEN is Home,
/// Map, Daily (home with the daily reward), a room number or Tutorial (room 1 with its tutorial), with :PopUpName to open a pop-up first (default: Home, then Map, then room 8), SECONDS 30.
/// </summary>
public static class Still
{
    public static void Run(string[] args)
    {
        var screens = args.Length > 0 ? [args[0]] : new[] { "Home", "Map", "8" };
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        foreach (var screen in screens) One(screen, seconds);
    }

    private static void One(string asked, double seconds)
    {
        var parts = asked.Split(':');
        string screen = parts[0];
        string? popUp = parts.Length > 1 ? parts[1] : null;
        HeadlessHost host;
        Runtime rt;
        if (int.TryParse(screen, out int room)) (rt, host) = RoomPlay.Open(room, seed: 1, buildDrawList: true);
        else if (screen == "Tutorial") (rt, host) = RoomPlay.Open(1, seed: 1, buildDrawList: true, tutorialDone: false);
        else if (screen == "Daily")
            // Left yesterday: the home screen opens with the daily reward panel.
            (rt, host) = RoomPlay.OpenScene("Home", buildDrawList: true, setUp: () =>
                Prefs.SetString(TidyRooms.Util.DailyRewards.QuitTimeKey, TidyRooms.Util.DailyRewards.FormatQuitTime(DateTime.Now.AddDays(-1))));
        else (rt, host) = RoomPlay.OpenScene(screen, buildDrawList: true);
        if (popUp != null)
        {
            rt.FindWithTag("MainCamera")!.AddComponent<TidyRooms.Util.PopUpPreview>().PopUpName = popUp;
            host.StepSeconds(2);
        }
        host.Still.Explain = true;
        Console.WriteLine($"-- {asked} ({rt.ActiveSceneName}), left alone for {seconds:F0} s: frames drawn per second, and the first change in each");
        long total = 0;
        for (int s = 0; s < seconds; s++)
        {
            long before = host.DrawnFrames;
            string first = "";
            for (int f = 0; f < 60; f++)
            {
                host.Step();
                if (first.Length == 0 && host.Still.LastReason.Length > 0) first = host.Still.LastReason;
            }
            long n = host.DrawnFrames - before;
            total += n;
            Console.WriteLine($"{s,3}-{s + 1,-3} s {n,3} frames  {first}");
        }
        Console.WriteLine($"   {total} of {seconds * 60:F0} frames drawn");
    }
}
