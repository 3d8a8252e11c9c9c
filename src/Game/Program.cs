using TidyRooms.Ads;
using TidyRooms.Data;
using TidyRooms.Audio;
using TidyRooms.Platform;
using TidyRooms.Engine;
using TidyRooms.Engine.MonoGame;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.Platform;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;
using TidyRooms.Util;

namespace TidyRooms;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopHost.WarmUp();
        // Numbers in log lines, stored values and files are written one way, whatever the desktop's locale.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (ArgumentException ex) when (ex is UsageException or BadPathException)
        {
            foreach (var line in ex.Message.Split(Environment.NewLine)) Console.Error.WriteLine("TidyRooms: " + line);
            if (ex is UsageException) Console.Error.WriteLine(GameOptions.UsageHint);
            return 2;
        }
        if (options.Help) { Console.Write(GameOptions.HelpText()); return 0; }
        if (options.Version) { Console.WriteLine("TidyRooms " + AppInfo.Version); return 0; }
        if (options.WriteIcons is { } iconDir) return WriteIcons(iconDir);
        if (options.LocalizeDesktopFiles is { } desktopDir) return LocalizeDesktopFiles(desktopDir);
        if (options.WriteIco is { } ico)
        {
            AppIcon.WriteIco(Path.Combine(AppContext.BaseDirectory, "assets", "Icon", "TidyRooms.svg"), ico);
            Console.WriteLine(ico);
            return 0;
        }
        if (options.WriteSounds is { } soundDir)
        {
            foreach (var file in SoundFiles.WriteAll(soundDir)) Console.WriteLine(file);
            return 0;
        }

        // Windows and macOS kept the profile in Linux-style dot folders before; the first start
        // with the platform's own folders brings it along (before the lock makes the new folder).
        string? carried = null, carryFailed = null;
        if (options.SettingsPath == null && DataFolders.ThisSystem != DataFolders.Os.Unix)
        {
            try { carried = DataFolders.CarryOver(DataFolders.Unix(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), DataFolders.Current); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { carryFailed = ex.Message; }
        }
        var settingsPath = options.SettingsPath ?? SettingsStore.DefaultPath();
        // Only a run that opens the window plays on the profile; a contact sheet only reads it.
        using var single = options.ContactSheet == null ? SingleGame.Claim(settingsPath) : null;
        if (single?.Result == SingleGame.Outcome.HeldByAnother)
        {
            // Nothing is touched: no log, no settings, no start counted.
            SingleGame.AskToRaise(settingsPath);
            Console.WriteLine(SingleGame.AlreadyRunningLine);
            return 0;
        }

        Log.Verbose = options.Verbose;
        Log.WriteUnhandledExceptions();
        Log.OpenFile(LogPath());
        Log.Line($"TidyRooms {AppInfo.Version} ({(AppInfo.IsRelease ? "release" : "development")} build) on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        if (carried != null) Log.Line($"Progress carried over from {carried} to {DataFolders.Current.Config}");
        if (carryFailed != null) Log.Warn($"The progress in the old folder could not be carried over: {carryFailed}");
        if (single?.Result == SingleGame.Outcome.NoLock)
            Log.Line($"Running without the one-game lock: {single.LockFile} cannot be made ({single.Problem}); a second start on this settings file is not stopped");
        Prefs.Store = SettingsStore.Load(settingsPath);
        Texts.DesktopLanguage = Languages.FromEnvironment(Environment.GetEnvironmentVariable);
        PlayOptions.ApplyLanguage();
        if (options.Seed is { } seed) RoomScene.Random = new Random(seed);
        AdsManager.StartInventory = LocalAds.ParseInventory(options.Ads ?? Prefs.GetString(LocalAds.InventoryKey, "friendly"));

        if (options.ContactSheet is { } sheet)
            return ContactSheetCommand.Run(sheet.Room, sheet.File);

        // The effects are made while the window opens (the music and the beds are made as they
        // play). Synthesis leaves a few MB of float buffers behind; one compacting collection
        // hands those pages back to the system now instead of keeping them resident.
        SoundManager.ClipSource = Task.Run(() =>
        {
            var clips = SoundSynth.CreateAll();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return clips;
        });

        var hostOptions = new DesktopHostOptions
        {
            Title = AppInfo.WindowTitle,
            Width = options.WindowSize?.Width,
            Height = options.WindowSize?.Height,
            Placement = WindowSettings.Read(),
            // A size given on the command line is for that run only.
            PlacementChanged = options.WindowSize == null ? WindowSettings.Write : null,
            IconFile = Path.Combine(AppContext.BaseDirectory, "assets", "Icon", "TidyRooms.svg"),
            FullScreen = options.FullScreen,
            ScreenshotFile = options.ScreenshotFile,
            ScreenshotAfter = options.ScreenshotAfter,
            QuitAfter = options.QuitAfter,
            FilmDirectory = options.Film?.Dir,
            FilmFrom = options.Film?.From ?? 0,
            FilmLength = options.Film?.Length ?? 0,
            PauseWhenUnfocused = !options.KeepRunning,
            EarlyArt = height => EarlyArt(options.Room, height),
            RaiseRequested = single != null ? single.TakeRaiseRequest : null,
        };
        int code = DesktopHost.Run(hostOptions, services =>
        {
            var rt = GameSetup.CreateRuntime(services.Platform, services.Audio);
            // Sizes, pivots and anchors of every picture are read while the intro shows, not while a room is built.
            Task.Run(rt.Resources.ReadAllInfo);
            if (options.Tour)
            {
                Tour.Probe = () => new HostFrame(DesktopHost.LastFrameDrawCalls, DesktopHost.LastFrameQuads,
                    DesktopHost.LastFrameAllocatedBytes, DesktopHost.LastFrameRasterised, DesktopHost.LastDrawEnd);
                Tour.Begin(rt, options.Room is { } only ? [only] : RoomCatalogue.All.Select(r => r.Number).ToArray());
            }
            else if (options.Room is { } room)
            {
                RoomScene.selectedRoom = room;
                GameData.CurrentLevel = room;
                IntroLoading.NextScene = RoomScene.SceneName;
            }
            else if (options.Screen is { } screen) IntroLoading.NextScene = screen;
            if (options.ShowHints)
                rt.SceneLoaded += name =>
                {
                    if (name == RoomScene.SceneName) RoomScene.MainCameraNode?.AddComponent<HintPreview>();
                };
            if (options.ShowPopUp is { } popUp)
                rt.SceneLoaded += name =>
                {
                    if (name is "Home" or "Map" or "Room" && rt.FindWithTag("MainCamera") is { } cam && cam.GetComponent<PopUpPreview>() == null)
                        cam.AddComponent<PopUpPreview>().PopUpName = popUp;
                };
            if (options.ShowFps) FPS_Counter.ShowInEveryScene(rt);
            rt.LoadSceneNow(IntroSceneBuilder.SceneName);
            return rt;
        });
        Prefs.Store.SaveIfChanged();
        Log.CloseFile();
        return code;
    }

    /// <summary>
    /// What the first scenes wait for, drawn while the window opens: the ad banner's badge (the
    /// intro shows the banner), then the room's background when a room was asked for, else the
    /// splash's pictures. Backgrounds and the badge are drawn at reference size: the play area's
    /// height over 720.
    /// </summary>
    private static IEnumerable<(Engine.Rendering.Sprite, float)> EarlyArt(int? room, int playHeight)
    {
        var resources = GameSetup.CreateResources();
        yield return (resources.LoadSprite(LocalAds.BadgeSprite), playHeight / 720f);
        if (room is { } n && RoomCatalogue.All.FirstOrDefault(r => r.Number == n) is { } info)
        {
            yield return (resources.LoadSprite(info.Background), playHeight / 720f);
            yield break;
        }
        foreach (var art in MenuScenesBuilder.SplashArt(resources, playHeight)) yield return art;
    }

    /// <summary>The icon at every size a desktop's icon theme asks for, in the theme's folder layout.</summary>
    /// <summary>The menu entry and the metadata in <paramref name="dir"/> get every language of the catalogue (at packaging time).</summary>
    private static int LocalizeDesktopFiles(string dir)
    {
        try
        {
            var missing = DesktopTexts.LocalizeFolder(dir);
            foreach (var text in missing) Console.Error.WriteLine($"TidyRooms: no catalogue text for {text}; it stays English");
            Console.WriteLine($"{dir}: {Languages.All.Count - 1} translations written");
            return missing.Count == 0 ? 0 : 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Xml.XmlException or InvalidDataException)
        {
            Console.Error.WriteLine($"TidyRooms: --localize-desktop-files: {ex.Message}");
            return 1;
        }
    }

    private static int WriteIcons(string dir)
    {
        var svg = Path.Combine(AppContext.BaseDirectory, "assets", "Icon", "TidyRooms.svg");
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var file = Path.Combine(dir, $"{size}x{size}", "apps", AppInfo.AppId + ".png");
            AppIcon.WritePng(svg, size, file);
            Console.WriteLine(file);
        }
        return 0;
    }

    /// <summary>$XDG_STATE_HOME/tidyrooms/tidyrooms.log (~/.local/state/...), or the platform's log folder on Windows and macOS.</summary>
    private static string LogPath() => Path.Combine(DataFolders.Current.State, "tidyrooms.log");
}
