using System.Diagnostics;

namespace TidyRooms.Game.Tests.Window;

/// <summary>Starts the real game in a private X display (xvfb-run) with a fresh settings file.</summary>
public static class WindowRun
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "TidyRooms.dll");

    public static (int exitCode, string output) Run(string workDir, params string[] gameArgs) => Run(workDir, verbose: true, gameArgs);

    /// <param name="verbose">Pass --verbose, so the terminal gets every log line the callers look for.</param>
    public static (int exitCode, string output) Run(string workDir, bool verbose, string[] gameArgs) => Run(workDir, verbose, gameArgs, env: null);

    /// <param name="env">Variables to set for the game; a null value removes one (ALSOFT_DRIVERS, to look for a real sound device).</param>
    public static (int exitCode, string output) Run(string workDir, bool verbose, string[] gameArgs, IReadOnlyDictionary<string, string?>? env)
    {
        var xvfb = FindOnPath("xvfb-run")
            ?? throw new InvalidOperationException("xvfb-run is missing: install Debian's xvfb (see the README)");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
        if (verbose) psi.ArgumentList.Add("--verbose");
        // Captures are compared at the screen's own size.
        if (!gameArgs.Contains("--size")) { psi.ArgumentList.Add("--size"); psi.ArgumentList.Add("1280x720"); }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        PinEnglish(psi);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(workDir, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workDir, "cache");
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The game speaks English in the window tests, whatever language the machine's desktop has.</summary>
    public static void PinEnglish(ProcessStartInfo psi)
    {
        psi.Environment["LANGUAGE"] = "en";
        psi.Environment["LC_ALL"] = "C.UTF-8";
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
