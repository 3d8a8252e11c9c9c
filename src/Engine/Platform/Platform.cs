using System.Diagnostics;

namespace TidyRooms.Engine.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens an absolute http or https address in the desktop's browser. Anything else is refused.</summary>
    bool OpenUrl(Uri url);
    void Quit();
    bool QuitRequested { get; }
    /// <summary>Keep the screen awake while true.</summary>
    bool KeepScreenOn { get; set; }
    IClock Clock { get; }
}

public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock tests can set and move.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = start;
    public void Advance(TimeSpan by) => Now += by;
}

public static class Urls
{
    /// <summary>True for absolute http(s) addresses only; the opener never sees anything else.</summary>
    public static bool IsWebAddress(string url) => TryParseWebAddress(url, out _);

    public static bool IsWebAddress(Uri url) => url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);

    /// <summary>Parses text (from the settings, say) into an address the opener takes; false for anything but absolute http(s).</summary>
    public static bool TryParseWebAddress(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out uri) && IsWebAddress(uri)) return true;
        uri = null;
        return false;
    }
}

/// <summary>No window: remembers what was asked so tests can check it.</summary>
public class NullPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = [];
    public IClock Clock { get; set; } = new SystemClock();
    public bool QuitRequested { get; private set; }
    public virtual bool KeepScreenOn { get; set; }

    /// <summary>What the opener was given: the parsed address in its normalised, escaped form.</summary>
    public virtual bool OpenUrl(Uri url)
    {
        if (!Urls.IsWebAddress(url)) { Log.Warn($"Refused to open {url.OriginalString}: only absolute http and https addresses are opened"); return false; }
        OpenedUrls.Add(url.AbsoluteUri);
        return true;
    }

    public virtual void Quit() => QuitRequested = true;
}

/// <summary>The desktop: opens addresses with xdg-open, passing the address as one argument (no shell).</summary>
public class DesktopPlatform : NullPlatform
{
    public override bool OpenUrl(Uri url)
    {
        if (!base.OpenUrl(url)) return false;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            // The escaped form: no spaces, control characters or line breaks reach the opener.
            psi.ArgumentList.Add(url.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Could not open {url.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
