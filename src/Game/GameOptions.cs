/*
 * Turns the command line into a GameOptions object, or into the text that explains it. Parse
 * builds a Definition, lets System.CommandLine match the arguments against it, and copies the
 * results into the private-set properties. Single values are checked by custom parsers and option
 * validators, and rules that span several options or several values by a validator on the command;
 * all of them report through AddError. Parse then throws one UsageException holding the messages,
 * which Describe has reworded where a value is missing. Help and version requests return before
 * errors are looked at. HelpText builds its own Definition and prints from the same option list,
 * so help and parsing stay in step.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using TidyRooms.Data;
using TidyRooms.Platform;
using TidyRooms.Util;

namespace TidyRooms;

/// <summary>A command line the game cannot run with: one line naming the option and what it takes.</summary>
public sealed class UsageException(string message) : ArgumentException(message);

/// <summary>The command line: what to show first and how to run.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Null when no room was asked for; otherwise RoomNumber has held it to 1 up to
    /// RoomCatalogue.Count.
    /// </summary>
    public int? Room { get; private set; }
    public bool ShowHints { get; private set; }
    public string? ShowPopUp { get; private set; }
    /// <summary>A screen to open at once instead of the splash ("Home" or "Map").</summary>
    public string? Screen { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// In seconds. Parse keeps this initial value when --after is absent; the option's help text
    /// repeats the 3, so change both together.
    /// </summary>
    public double ScreenshotAfter { get; private set; } = 3;
    /// <summary>
    /// In seconds, and 0 when the option is absent, so a reader cannot tell that case from an
    /// explicit --quit-after 0.
    /// </summary>
    public double QuitAfter { get; private set; }
    /// <summary>
    /// The --settings value if given, else a non-empty TIDYROOMS_SETTINGS, else null.
    /// </summary>
    public string? SettingsPath { get; private set; }
    /// <summary>
    /// Null means no seed was given; 0 and negative numbers are valid seeds, so test for null and
    /// not for 0.
    /// </summary>
    public int? Seed { get; private set; }
    public bool FullScreen { get; private set; }
    public bool ShowFps { get; private set; }
    public bool Tour { get; private set; }
    public bool KeepRunning { get; private set; }
    /// <summary>
    /// Null when --size is absent; otherwise the width is 320 to 16384 and the height 180 to 16384.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public string? WriteIcons { get; private set; }
    public string? WriteIco { get; private set; }
    public string? WriteSounds { get; private set; }
    public string? LocalizeDesktopFiles { get; private set; }
    public (int Room, string File)? ContactSheet { get; private set; }
    /// <summary>
    /// Null when --ads is absent: the default mode named in the help is not filled in here, so
    /// readers of this property must handle null.
    /// </summary>
    public string? Ads { get; private set; }
    /// <summary>
    /// From and Length are finite and 0 or more, because the command's validator refuses anything
    /// else before Parse stores them.
    /// </summary>
    public (string Dir, double From, double Length)? Film { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>
    /// AdModes and Screens must stay above Takes. Static initialisers run in textual order and the
    /// one for Takes joins both arrays, so below it they would still be null at that point.
    /// </summary>
    public static readonly string[] AdModes = ["friendly", "always", "never", "sometimes"];
    public static readonly string[] Screens = ["Home", "Map"];

    /// <summary>
    /// Holds the options as objects, because results are looked up by option object and not by
    /// name. A new option needs a field here, a place in the constructor's list, a read in Parse
    /// and, if it takes a value, an entry in Takes for the missing-value message.
    /// </summary>
    private sealed class Definition
    {
        // A named command rather than the root one: help then says "TidyRooms" however the game was started.
        public readonly Command Root = new("TidyRooms", "TidyRooms: tidy every room against the clock.");
        public readonly Option<int?> Room = new("--room") { Description = $"start in room N (1-{RoomCatalogue.Count}) at once", HelpName = "N", CustomParser = r => RoomNumber(r) };
        public readonly Option<bool> ShowHints = new("--show-hints") { Description = "with --room: show the tidy room (the hint overlay)" };
        public readonly Option<string?> ShowPopUp = new("--show-popup") { Description = "open a pop-up of the first screen shown, e.g. PopUpLevelCompleted", HelpName = "NAME" };
        public readonly Option<string?> Screen = new("--screen") { Description = "open this screen at once, without the splash: Home or Map", HelpName = "NAME" };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "save the window to FILE (PNG) and quit", HelpName = "FILE" };
        /// <summary>
        /// Nullable, so that Parse can tell an absent option (null, use the default) from a given
        /// 0.
        /// </summary>
        public readonly Option<double?> After = new("--after") { Description = "when to take the screenshot (default 3)", HelpName = "SECONDS", CustomParser = r => Seconds(r) };
        public readonly Option<double?> QuitAfter = new("--quit-after") { Description = "quit after this long", HelpName = "SECONDS", CustomParser = r => Seconds(r) };
        public readonly Option<string?> Settings = new("--settings") { Description = "settings file to use (also TIDYROOMS_SETTINGS)", HelpName = "PATH" };
        public readonly Option<int?> Seed = new("--seed") { Description = "fixed random placement of the items", HelpName = "N", CustomParser = r => WholeNumber(r) };
        public readonly Option<(int, int)?> Size = new("--size") { Description = "window size in pixels, e.g. 1280x720 (default: as last time, or two thirds of the screen)", HelpName = "WxH", CustomParser = r => ParseWindowSize(r) };
        public readonly Option<bool> FullScreen = new("--fullscreen") { Description = "start full screen (F11 toggles)" };
        public readonly Option<bool> Fps = new("--fps") { Description = "show the frame rate in the corner" };
        public readonly Option<bool> Tour = new("--tour") { Description = "visit every room (with --room N: only room N), log load time, draw calls and memory after each, then quit" };
        public readonly Option<bool> KeepRunning = new("--keep-running") { Description = "keep playing while the window has no focus (for scripts)" };
        /// <summary>
        /// An arity of exactly 2 with several arguments per token lets "--contact-sheet 4 out.png"
        /// take both words after one option name. They arrive as strings in that order; the
        /// command's validator checks the first one as a room number.
        /// </summary>
        public readonly Option<string[]> ContactSheet = new("--contact-sheet")
        {
            Description = "draw every template of room N into FILE (PNG) and quit",
            HelpName = "N FILE",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        /// <summary>
        /// Works like --contact-sheet with three words: "--film out 2 5" gives out, 2 and 5. The
        /// validator and Parse both pick them by position, so the order must stay DIR, FROM,
        /// LENGTH.
        /// </summary>
        public readonly Option<string[]> Film = new("--film")
        {
            Description = "save a frame every 0.05 s of game time into DIR, from FROM seconds (or a SIGUSR1) for LENGTH seconds (on a fixed frame time), then quit",
            HelpName = "DIR FROM LENGTH",
            Arity = new ArgumentArity(3, 3),
            AllowMultipleArgumentsPerToken = true,
        };
        public readonly Option<string?> Ads = new("--ads") { Description = "simulated ads: friendly (default: tips banner, videos on request, no full-screen ads), always, never or sometimes", HelpName = "MODE" };
        public readonly Option<string?> WriteIcons = new("--write-icons") { Description = "draw the icon as PNGs for the desktop's icon theme into DIR (DIR/SIZExSIZE/apps/) and quit", HelpName = "DIR" };
        public readonly Option<string?> WriteIco = new("--write-ico") { Description = "write the icon as a Windows icon file (.ico, 16 to 256 px) to FILE and quit", HelpName = "FILE" };
        public readonly Option<string?> WriteSounds = new("--write-sounds") { Description = "write every sound, each take of it and a round of each piece of music and room bed, as 16-bit WAV files into DIR, and quit", HelpName = "DIR" };
        public readonly Option<string?> LocalizeDesktopFiles = new("--localize-desktop-files") { Description = "write every language into the menu entry and the metadata in DIR and quit", HelpName = "DIR" };
        public readonly Option<bool> Verbose = new("--verbose", "-v") { Description = "print every log line to the terminal, not only warnings and errors" };
        public readonly Option<bool> Version = new("--version") { Description = "print the version and quit" };
        public readonly HelpOption Help = new() { Description = "show these options and quit" };
        /// <summary>The options a player uses, listed first in the help; every other one is for scripts and development.</summary>
        public readonly Option[] Player;

        public Definition()
        {
            // Checks a value only when there is one, leaving a bare --ads to the missing-value
            // message. The comparison is exact, so "Always" is refused.
            Ads.Validators.Add(r =>
            {
                if (r.Tokens.Count == 1 && !AdModes.Contains(r.Tokens[0].Value))
                    r.AddError($"--ads: {r.Tokens[0].Value} is not a mode; MODE is one of {string.Join(", ", AdModes)}");
            });
            // Membership decides the help group; the order within the group comes from the list
            // added to Root below. It is set here because a field initialiser cannot refer to
            // other instance fields.
            Player = [Room, FullScreen, Size, Settings, Ads, Fps, Version, Help];
            Screen.Validators.Add(r =>
            {
                // As with --ads, the match is case-sensitive: "Home" passes and "home" is an
                // error.
                if (r.Tokens.Count == 1 && !Screens.Contains(r.Tokens[0].Value))
                    r.AddError($"--screen: no screen {r.Tokens[0].Value}; NAME is one of {string.Join(", ", Screens)}");
            });
            // An option missing from this list is unknown to the parser and absent from the help,
            // even if its field exists. The order here is the order of the help rows. Version and
            // Help are listed too, since a plain Command, unlike RootCommand, does not bring them
            // along.
            foreach (Option o in new Option[] { Room, ShowHints, ShowPopUp, Screen, Screenshot, After, QuitAfter, Settings, Seed, Size, FullScreen, Fps, Tour, KeepRunning, ContactSheet, Film, WriteIcons, WriteIco, WriteSounds, LocalizeDesktopFiles, Ads, Verbose, Version, Help })
                Root.Options.Add(o);
            // These rules sit on the command because they compare options with each other or look
            // at one word among several.
            Root.Validators.Add(r =>
            {
                // An implicit result is one the parser made up itself for an option that was not
                // typed, so it must not count as the user's choice.
                if (r.GetResult(Screen) is { Implicit: false } && r.GetResult(Room) != null)
                    r.AddError("--screen and --room both choose the first screen; give one of them");
                if (r.GetResult(ShowHints) is { Implicit: false } && r.GetResult(Room) == null)
                    r.AddError("--show-hints needs --room N: the tidy state is shown in a room");
                // Which pop-ups a screen has is known once its builder has made them: the preview checks the name then.
                if (r.GetResult(ShowPopUp) is { Tokens: [var popUp] } && popUp.Value is var name && !PopUpPreview.LooksLikePopUp(name))
                    r.AddError($"--show-popup: {name} is not a pop-up; NAME is a pop-up's node name, e.g. PopUpPause or PopUpSettings");
                // The count test leaves a short --film to Describe and keeps the indexes in range.
                // Token 0 is the folder, so the two numbers are tokens 1 and 2. "NaN" is not below
                // 0, but the finiteness test catches it.
                if (r.GetResult(Film) is { Implicit: false } film && film.Tokens.Count == 3)
                    foreach (var t in new[] { film.Tokens[1].Value, film.Tokens[2].Value })
                        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || !double.IsFinite(v))
                            r.AddError($"--film: {t} is not a number of seconds; FROM and LENGTH are 0 or more, e.g. 2.5");
                // Parse later calls int.Parse on this same text without a guard, so this check
                // must accept nothing that int.Parse would refuse.
                if (r.GetResult(ContactSheet) is { Implicit: false } sheet && sheet.Tokens.Count == 2)
                {
                    var t = sheet.Tokens[0].Value;
                    if (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > RoomCatalogue.Count)
                        r.AddError($"--contact-sheet: {t} is not a room; N is a whole number from 1 to {RoomCatalogue.Count}");
                }
            });
        }
    }

    /// <summary>
    /// Custom parsers report a bad value with AddError and return null; the null is never used as
    /// "absent", because Parse throws on errors before it reads values.
    /// </summary>
    private static int? RoomNumber(ArgumentResult r)
    {
        var t = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The invariant culture makes the result independent of the system's language. With 0, or
        // with a number too large for an int, the condition fails and the error below is added.
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 1 && v <= RoomCatalogue.Count) return v;
        r.AddError($"{OptionName(r)}: {t} is not a room; N is a whole number from 1 to {RoomCatalogue.Count}");
        return null;
    }

    private static int? WholeNumber(ArgumentResult r)
    {
        var t = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The whole int range is allowed, negatives included; a number beyond it fails to parse
        // and becomes an error instead of wrapping round.
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"{OptionName(r)}: {t} is not a whole number; N is from {int.MinValue} to {int.MaxValue}");
        return null;
    }

    private static (int, int)? ParseWindowSize(ArgumentResult r)
    {
        var t = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = t.Split('x');
        // NumberStyles.None takes digits alone, so signs and spaces are refused. "1280x720" splits
        // into 1280 and 720 and passes; "1280X720" stays in one part and "319x180" is too narrow,
        // so both fail.
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 320 and <= 16384 && h is >= 180 and <= 16384)
            return (w, h);
        r.AddError($"{OptionName(r)}: {t} is not a window size; WxH is two whole numbers of pixels, e.g. 1280x720 (at least 320x180)");
        return null;
    }

    private static double? Seconds(ArgumentResult r)
    {
        var t = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // A huge value such as 1e999 parses as infinity and NaN parses too, which is why the
        // finiteness test is needed. A comma as decimal mark is refused whatever the system's
        // language.
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)) return v;
        r.AddError($"{OptionName(r)}: {t} is not a number of seconds; SECONDS is 0 or more, e.g. 2.5");
        return null;
    }

    /// <summary>What each option's value may be, for the message when the value is missing.</summary>
    private static readonly Dictionary<string, string> Takes = new()
    {
        ["--room"] = $"N, a whole number from 1 to {RoomCatalogue.Count}",
        ["--show-popup"] = "NAME, a pop-up's node name, e.g. PopUpPause or PopUpSettings",
        ["--screenshot"] = "FILE, a PNG file to write",
        ["--screen"] = "NAME, one of " + string.Join(", ", Screens),
        ["--after"] = "SECONDS, 0 or more",
        ["--quit-after"] = "SECONDS, 0 or more",
        ["--settings"] = "PATH, a settings file",
        ["--seed"] = "N, a whole number",
        ["--size"] = "WxH, e.g. 1280x720",
        ["--contact-sheet"] = $"N FILE, a room from 1 to {RoomCatalogue.Count} and a PNG file to write",
        ["--write-icons"] = "DIR, a folder to write into",
        ["--write-ico"] = "FILE, an .ico file to write",
        ["--write-sounds"] = "DIR, a folder to write into",
        ["--localize-desktop-files"] = "DIR, the folder of the menu entry and the metadata",
        ["--film"] = "DIR FROM LENGTH, a folder to write into and two numbers of seconds",
        ["--ads"] = "MODE, one of " + string.Join(", ", AdModes),
    };

    /// <summary>
    /// Turns a parser error into one line for the user. It finds the option from the failing
    /// result, which may be the option itself or its argument, and swaps the library's wording for
    /// the Takes text when a value is missing.
    /// </summary>
    private static string Describe(ParseError e)
    {
        var option = e.SymbolResult switch
        {
            OptionResult o => o.Option,
            ArgumentResult { Parent: OptionResult o } => o.Option,
            _ => null,
        };
        // Options that take several values are short of one when they have fewer than all.
        int values = option?.Name switch { "--contact-sheet" => 2, "--film" => 3, _ => 1 };
        // "--film out 2" has 2 tokens where 3 are needed, so it reads "--film: missing value; it
        // takes DIR FROM LENGTH...". A message already starting with the option's name and a colon
        // comes from the checks above and is kept, being more exact.
        if (option != null && Takes.TryGetValue(option.Name, out var takes) && e.SymbolResult is { } sr
            && sr.Tokens.Count < values && !e.Message.StartsWith(option.Name + ":", StringComparison.Ordinal))
            return $"{option.Name}: missing value; it takes {takes}";
        return e.Message;
    }

    /// <summary>
    /// Messages built with this name start with "--name:", the prefix Describe looks for; keep that
    /// form in new parsers.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "option";

    private static ParseResult ParseWith(Definition d, IReadOnlyList<string> args) =>
        // "@file" stays a plain value: a settings or screenshot path may start with @.
        d.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    /// <summary>
    /// Reads the command line. Throws <see cref="UsageException"/> with one line per fault, each
    /// naming the option and the values it takes.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        // Parsing and reading must share this one Definition: the options of a second one would be
        // different objects and their results would not be found.
        var d = new Definition();
        var r = ParseWith(d, args);
        // An empty variable counts as unset, as in most programs.
        var fromEnvironment = Environment.GetEnvironmentVariable("TIDYROOMS_SETTINGS");
        var o = new GameOptions { SettingsPath = string.IsNullOrEmpty(fromEnvironment) ? null : fromEnvironment };
        // Help and version are settled before errors, so "--version --room 99" still returns
        // normally. Apart from these flags and the settings path from the environment, the
        // returned object then holds its defaults.
        o.Help = r.Action is HelpAction;
        o.Version = r.GetResult(d.Version) is { Implicit: false };
        if (o.Help || o.Version) return o;
        // Must come before the reads below, which count on checked values. Distinct is applied
        // after Describe, so two errors on one option that end up with the same wording print
        // once.
        if (r.Errors.Count > 0)
            throw new UsageException(string.Join(Environment.NewLine, r.Errors.Select(Describe).Distinct()));

        o.Room = r.GetValue(d.Room);
        o.ShowHints = r.GetValue(d.ShowHints);
        o.ShowPopUp = r.GetValue(d.ShowPopUp);
        o.Screen = r.GetValue(d.Screen);
        o.ScreenshotFile = r.GetValue(d.Screenshot);
        // An explicit 0 is not null and so is kept; an absent option leaves the initial value.
        o.ScreenshotAfter = r.GetValue(d.After) ?? o.ScreenshotAfter;
        o.QuitAfter = r.GetValue(d.QuitAfter) ?? 0;
        // The command line wins over the environment variable, which was stored when the object
        // was created.
        o.SettingsPath = r.GetValue(d.Settings) ?? o.SettingsPath;
        o.Seed = r.GetValue(d.Seed);
        o.FullScreen = r.GetValue(d.FullScreen);
        o.WindowSize = r.GetValue(d.Size);
        o.ShowFps = r.GetValue(d.Fps);
        o.Tour = r.GetValue(d.Tour);
        o.KeepRunning = r.GetValue(d.KeepRunning);
        // The pattern matches exactly two strings, so an absent option leaves ContactSheet null.
        // The validator has already parsed this text as an int in the same culture, so int.Parse
        // does not fail here.
        if (r.GetValue(d.ContactSheet) is [var room, var file])
            o.ContactSheet = (int.Parse(room, CultureInfo.InvariantCulture), file);
        if (r.GetValue(d.Film) is [var dir, var from, var length])
            o.Film = (dir, double.Parse(from, CultureInfo.InvariantCulture), double.Parse(length, CultureInfo.InvariantCulture));
        o.Ads = r.GetValue(d.Ads);
        o.Verbose = r.GetValue(d.Verbose);
        o.WriteIcons = r.GetValue(d.WriteIcons);
        o.WriteIco = r.GetValue(d.WriteIco);
        o.WriteSounds = r.GetValue(d.WriteSounds);
        o.LocalizeDesktopFiles = r.GetValue(d.LocalizeDesktopFiles);
        // Runs last, when the properties have their final values, and is not reached for --help or
        // --version.
        PathChecks.Validate(o);
        return o;
    }

    /// <summary>The help text: a usage line, the player's options, then the ones for scripts and development under a heading of their own.</summary>
    public static string HelpText()
    {
        var d = new Definition();
        var rows = new List<(string Group, string Name, string Text)>();
        foreach (var o in d.Root.Options)
        {
            // Drops the slash forms of the aliases and puts short names first, with ties in
            // ordinal order: the help option is shown as "-?, -h, --help".
            var names = o.Aliases.Append(o.Name).Where(a => !a.StartsWith('/')).Distinct().OrderBy(a => a.Length).ThenBy(a => a, StringComparer.Ordinal);
            var name = string.Join(", ", names) + (o.HelpName is { } h ? $" <{h}>" : "");
            // The group text doubles as the key for the printing loop below; if the two spellings
            // differ, the rows of that group are left out of the help without an error.
            rows.Add((d.Player.Contains(o) ? "Options:" : "For scripts and development:", name, o.Description ?? ""));
        }
        // The descriptions line up two spaces after the longest name. That is
        // "--localize-desktop-files <DIR>" with 30 characters, so names are padded to 32.
        int width = rows.Max(r => r.Name.Length) + 2;
        var w = new StringWriter();
        w.WriteLine("Description:");
        w.WriteLine("  " + d.Root.Description);
        w.WriteLine();
        w.WriteLine("Usage:");
        w.WriteLine("  TidyRooms [options]");
        foreach (var group in new[] { "Options:", "For scripts and development:" })
        {
            w.WriteLine();
            w.WriteLine(group);
            foreach (var r in rows.Where(r => r.Group == group)) w.WriteLine("  " + r.Name.PadRight(width) + r.Text);
        }
        return w.ToString();
    }

    /// <summary>What a usage error prints after its own lines.</summary>
    public const string UsageHint = "Usage: TidyRooms [options]   (TidyRooms --help lists them)";
}
