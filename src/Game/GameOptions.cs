using System.Globalization;
using TidyRooms.Data;

namespace TidyRooms;

/// <summary>The command line: what to show first and how to run.</summary>
public sealed class GameOptions
{
    public int? Room { get; private set; }
    public bool ShowHints { get; private set; }
    public string? ShowPopUp { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public double ScreenshotAfter { get; private set; } = 3;
    public double QuitAfter { get; private set; }
    public string? SettingsPath { get; private set; }
    public int? Seed { get; private set; }
    public bool FullScreen { get; private set; }
    public bool ShowFps { get; private set; }
    public bool Tour { get; private set; }
    public bool KeepRunning { get; private set; }
    public (int Room, string File)? ContactSheet { get; private set; }
    public string? Ads { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        TidyRooms — tidy eight rooms against the clock.

          --room N               start in room N (1-8) at once
          --show-hints           with --room: show the tidy room (the hint overlay)
          --show-popup NAME      open a pop-up of the first screen shown, e.g. PopUpLevelCompleted
          --screenshot FILE      save the window to FILE (PNG) and quit
          --after SECONDS        when to take the screenshot (default 3)
          --quit-after SECONDS   quit after this long
          --settings PATH        settings file to use (also TIDYROOMS_SETTINGS)
          --seed N               fixed random placement of the items
          --fullscreen           start full screen (F11 toggles)
          --fps                  show the frame rate in the corner
          --tour                 visit all eight rooms (with --room N: only room N), log load time,
                                 draw calls and memory after each, then quit
          --keep-running         keep playing while the window has no focus (for scripts)
          --contact-sheet N FILE draw every template of room N into FILE (PNG) and quit
          --ads MODE             simulated ads: friendly (default: tips banner, videos on
                                 request, no full-screen ads), always, never or sometimes
        """;

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions { SettingsPath = Environment.GetEnvironmentVariable("TIDYROOMS_SETTINGS") };
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int(string s, int min, int max) =>
                int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                    ? v : throw new ArgumentException($"{s} is not a whole number from {min} to {max}");
            double Seconds(string s) =>
                double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
                    ? v : throw new ArgumentException($"{s} is not a number of seconds");
            switch (args[i])
            {
                case "--room": o.Room = Int(Next(), 1, RoomCatalogue.Count); break;
                case "--show-hints": o.ShowHints = true; break;
                case "--show-popup": o.ShowPopUp = Next(); break;
                case "--screenshot": o.ScreenshotFile = Next(); break;
                case "--after": o.ScreenshotAfter = Seconds(Next()); break;
                case "--quit-after": o.QuitAfter = Seconds(Next()); break;
                case "--settings": o.SettingsPath = Next(); break;
                case "--seed": o.Seed = Int(Next(), int.MinValue, int.MaxValue); break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--fps": o.ShowFps = true; break;
                case "--tour": o.Tour = true; break;
                case "--keep-running": o.KeepRunning = true; break;
                case "--contact-sheet":
                    int room = Int(Next(), 1, RoomCatalogue.Count);
                    o.ContactSheet = (room, Next());
                    break;
                case "--ads":
                    var mode = Next();
                    o.Ads = mode is "always" or "never" or "sometimes" or "friendly" ? mode : throw new ArgumentException($"--ads takes always, never, sometimes or friendly, not {mode}");
                    break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }
        PathChecks.Validate(o);
        return o;
    }
}
