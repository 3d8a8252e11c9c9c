using System.Globalization;

namespace TidyRooms.Engine.Platform;

/// <summary>
/// Writes a file the player keeps (a picture) without ever replacing another: the bytes go to a
/// part file that only this call creates (a link planted at its name is never followed), and it
/// is then moved to the asked name, or to "name-2.png", "name-3.png" … when that one is taken,
/// so two saves in the same second both stay.
/// </summary>
public static class NewFile
{
    /// <summary>How many numbered names are tried before giving up.</summary>
    public const int MaxNumber = 999;

    /// <summary>The asked name, then the numbered ones.</summary>
    public static IEnumerable<string> Names(string path)
    {
        yield return path;
        var dir = Path.GetDirectoryName(path) ?? "";
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        for (int n = 2; n <= MaxNumber; n++)
            yield return Path.Combine(dir, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ext);
    }

    /// <summary>
    /// Writes <paramref name="content"/> under the first free name of <see cref="Names"/> and
    /// returns it. Throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>)
    /// when it cannot; no part file is left behind then.
    /// </summary>
    public static string Write(string path, ReadOnlySpan<byte> content)
    {
        var part = CreatePart(path, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            foreach (var name in Names(path))
            {
                if (Taken(name)) continue;
                // Never over another file: the move fails if the name was taken meanwhile, and the next is tried.
                try { File.Move(part, name, overwrite: false); }
                catch (IOException) when (Taken(name)) { continue; }
                return name;
            }
            throw new IOException($"{path}: every name up to -{MaxNumber} is taken");
        }
        catch
        {
            try { File.Delete(part); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static bool Taken(string name) =>
        File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget != null;

    private static string CreatePart(string path, out FileStream stream)
    {
        for (int attempt = 0; ; attempt++)
        {
            var part = $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}.part";
            try
            {
                // CreateNew is O_EXCL: whatever is at the name, a link included, makes it fail rather than be followed.
                stream = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return part;
            }
            catch (IOException) when (attempt < 8 && Taken(part)) { }
        }
    }
}
