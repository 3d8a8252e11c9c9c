/*
 * Checks the installed desktop entry and metainfo file, both found under the test output's desktop
 * folder by the app id. One test hands them to the external validators through Run, which needs
 * both tools on the PATH. The other reads the files itself and compares their fields with the
 * values in AppInfo.
 */
using System.Diagnostics;
using System.Xml.Linq;
using TidyRooms.Game.Tests.Window;
using TidyRooms.Engine.Platform;
using TidyRooms.Platform;

namespace TidyRooms.Game.Tests;

/// <summary>The menu entry and the software-centre metadata pass the desktop's own validators.</summary>
public class DesktopFilesTests
{
    private static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "desktop");
    private static string DesktopFile => Path.Combine(Dir, AppInfo.AppId + ".desktop");
    private static string Metainfo => Path.Combine(Dir, AppInfo.AppId + ".metainfo.xml");

    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        // A missing tool throws here, so the test fails with an install hint instead of passing
        // unchecked.
        var path = WindowRun.FindOnPath(tool)
            ?? throw new InvalidOperationException($"{tool} is missing: install desktop-file-utils and appstream (see the README)");
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang once the child fills the pipe nobody is
        // reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"{tool} did not finish");
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void The_desktop_entry_and_the_metainfo_file_are_valid()
    {
        var (code, output) = Run("desktop-file-validate", DesktopFile);
        // A zero exit code is not enough here: the word "error" in any letter case fails too, and
        // the tool's output becomes the message.
        Assert.True(code == 0 && !output.Contains("error", StringComparison.OrdinalIgnoreCase), output);
        (code, output) = Run("appstreamcli", "validate", "--no-net", Metainfo);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void They_name_the_game_s_id_icon_version_and_web_address_from_the_build()
    {
        var entry = File.ReadAllLines(DesktopFile);
        Assert.Contains($"Icon={AppInfo.AppId}", entry);
        var xml = XDocument.Load(Metainfo).Root!;
        Assert.Equal(AppInfo.AppId, xml.Element("id")?.Value);
        Assert.Equal(AppInfo.AppId + ".desktop", xml.Element("launchable")?.Value);
        // Single throws unless exactly one url element has the type homepage.
        Assert.Equal(AppInfo.ProjectUrl, xml.Elements("url").Single(u => (string?)u.Attribute("type") == "homepage").Value);
        // Element takes the first release in document order, so the entry for the current build
        // has to head the list.
        Assert.Equal(AppInfo.Version, xml.Element("releases")?.Element("release")?.Attribute("version")?.Value);
        Assert.True(Urls.TryParseWebAddress(AppInfo.ProjectUrl, out _), AppInfo.ProjectUrl);
        Assert.Equal(AppInfo.ProjectUrl, TidyRooms.Ui.Rate.DefaultRateUrl);
    }
}
