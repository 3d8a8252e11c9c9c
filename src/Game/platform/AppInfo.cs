using System.Reflection;

namespace TidyRooms.Platform;

/// <summary>The game's version and web address, as the build wrote them into the assembly.</summary>
public static class AppInfo
{
    private static readonly Assembly Self = typeof(AppInfo).Assembly;

    public static string Version { get; } =
        Self.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The game's page: the store-page link of the rate pop-up and the desktop metadata's homepage.</summary>
    public static string ProjectUrl { get; } =
        Self.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ProjectUrl")?.Value ?? "";

    /// <summary>The reverse-DNS name of the desktop entry, the metadata and the icon.</summary>
    public const string AppId = "example.tidyrooms.TidyRooms";

#if DEBUG
    public const bool IsRelease = false;
#else
    public const bool IsRelease = true;
#endif

    /// <summary>Development builds say which version they are in the title bar.</summary>
    public static string WindowTitle => IsRelease ? Ui.Texts.Get("Game.Name") : $"{Ui.Texts.Get("Game.Name")} {Version}";
}
