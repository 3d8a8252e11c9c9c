using System.Diagnostics;

namespace TidyRooms.Engine.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens an http or https address in the desktop's browser. Anything else is refused.</summary>
    bool OpenUrl(string url);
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
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>No window: remembers what was asked so tests can check it.</summary>
public class NullPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = [];
    public IClock Clock { get; set; } = new SystemClock();
    public bool QuitRequested { get; private set; }
    public virtual bool KeepScreenOn { get; set; }

    public virtual bool OpenUrl(string url)
    {
        if (!Urls.IsWebAddress(url)) { Log.Line($"Refused to open {url}: only http and https addresses are opened"); return false; }
        OpenedUrls.Add(url);
        return true;
    }

    public virtual void Quit() => QuitRequested = true;
}

/// <summary>The desktop: opens addresses with xdg-open, passing the address as one argument (no shell).</summary>
public class DesktopPlatform : NullPlatform
{
    public override bool OpenUrl(string url)
    {
        if (!base.OpenUrl(url)) return false;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Line($"Could not open {url}: {ex.Message}");
            return false;
        }
    }
}
