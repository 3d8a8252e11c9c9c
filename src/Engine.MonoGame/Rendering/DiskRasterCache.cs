using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using K4os.Compression.LZ4;
using TidyRooms.Engine.Platform;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// Rasterised pictures on disk, so a second start skips the SVG work. One file per picture,
/// named by a hash of the SVG bytes, the pixel size and the format; it holds the premultiplied
/// RGBA pixels, LZ4-compressed, behind a small header with a checksum. Files are written to a
/// temporary name and renamed into place, so readers never see half a file and need no lock.
/// A file that is short or does not check out is ignored (and later overwritten). When the
/// folder grows past its cap, the least recently used files go.
/// </summary>
internal sealed class DiskRasterCache
{
    public const int FormatVersion = 1;
    public const long DefaultMaxBytes = 256L * 1024 * 1024;
    private const int HeaderSize = 32;
    private const uint Magic = 0x31435254; // "TRC1"
    private const string Extension = ".px";

    // What draws the pixels is part of the key: another Svg.Skia may draw them differently.
    private static readonly byte[] Salt = System.Text.Encoding.UTF8.GetBytes(
        $"v{FormatVersion}|{typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}|{typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version}");

    private readonly object _trimGate = new();
    private long _bytes = -1;
    private int _writeFailures;

    public DiskRasterCache(string directory, long maxBytes = DefaultMaxBytes)
    {
        Directory = directory;
        MaxBytes = maxBytes;
    }

    public string Directory { get; }
    public long MaxBytes { get; }
    /// <summary>Opens a new file for writing; tests swap it to simulate a full disk.</summary>
    internal Func<string, Stream> CreateFile { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
    /// <summary>After a failed write (a full or read-only disk) nothing more is written this run.</summary>
    public bool WritesDisabled => Volatile.Read(ref _writeFailures) > 0;
    public int Hits => _hits;
    public int Misses => _misses;
    private int _hits, _misses;

    /// <summary>$XDG_CACHE_HOME/tidyrooms (~/.cache/tidyrooms), or the platform's cache folder on Windows and macOS.</summary>
    public static string DefaultDirectory() => Engine.Platform.DataFolders.Current.Cache;

    /// <summary>The file name for a picture of <paramref name="svg"/> at w × h pixels.</summary>
    /// <param name="variant">What else was made of the drawing (an outline of it); empty for the drawing itself.</param>
    public static string Key(ReadOnlySpan<byte> svg, int width, int height, string variant = "")
    {
        var h = new XxHash128();
        h.Append(Salt);
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(size, width);
        BinaryPrimitives.WriteInt32LittleEndian(size[4..], height);
        h.Append(size);
        h.Append(svg);
        if (variant.Length > 0) h.Append(System.Text.Encoding.UTF8.GetBytes("|" + variant));
        return Convert.ToHexStringLower(h.GetCurrentHash());
    }

    private string PathOf(string key) => Path.Combine(Directory, key + Extension);

    /// <summary>Whether an entry is there; a link or anything but a regular file does not count.</summary>
    public bool Contains(string key)
    {
        var path = PathOf(key);
        try
        {
            if (UnixFile.Available)
            {
                using var handle = UnixFile.OpenRegular(path, out _, out _);
                return handle != null;
            }
            var info = new FileInfo(path);
            return info.Exists && info.LinkTarget == null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The picture stored under <paramref name="key"/>, or null when there is none or it is damaged.</summary>
    public RasterImage? TryRead(string key, int width, int height, float scale)
    {
        var path = PathOf(key);
        byte[]? pixels;
        try { pixels = ReadEntry(path, width, height); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { pixels = null; }
        if (pixels == null)
        {
            Interlocked.Increment(ref _misses);
            return null;
        }
        Interlocked.Increment(ref _hits);
        // Recently used files are the last to be evicted.
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return new RasterImage(width, height, pixels, scale);
    }

    /// <summary>The longest an entry of <paramref name="width"/> × <paramref name="height"/> pixels can be: its header and LZ4's worst case.</summary>
    internal static long MaxEntryLength(int width, int height) => HeaderSize + LZ4Codec.MaximumOutputSize(width * height * 4);

    /// <summary>
    /// Reads an entry only if it is a regular file no longer than such an entry can be: whatever
    /// else sits at its name (a link to /dev/zero, a pipe nobody writes to, a huge file) is left
    /// unread, without waiting on it.
    /// </summary>
    private static byte[]? ReadEntry(string path, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > SvgRasterizer.MaxSide || height > SvgRasterizer.MaxSide) return null;
        long cap = MaxEntryLength(width, height);
        if (UnixFile.Available)
        {
            // The opened file is asked what it is: a check of the name could be swapped under us.
            using var handle = UnixFile.OpenRegular(path, out long length, out _);
            if (handle == null || length < HeaderSize || length > cap) return null;
            var file = new byte[length];
            int read = 0, n;
            while (read < file.Length && (n = RandomAccess.Read(handle, file.AsSpan(read), read)) > 0) read += n;
            // Grown while read: not the file that was measured.
            if (read != file.Length || RandomAccess.Read(handle, stackalloc byte[1], read) != 0) return null;
            return Decode(file, width, height);
        }
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget != null || info.Length < HeaderSize || info.Length > cap) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var bytes = new byte[info.Length];
        int got = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return got == bytes.Length && fs.ReadByte() < 0 ? Decode(bytes, width, height) : null;
    }

    internal static byte[]? Decode(ReadOnlySpan<byte> file, int width, int height)
    {
        if (file.Length < HeaderSize) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(file[4..]) != FormatVersion) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        int raw = BinaryPrimitives.ReadInt32LittleEndian(file[16..]);
        int packed = BinaryPrimitives.ReadInt32LittleEndian(file[20..]);
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(file[24..]);
        // What the header claims is held to the size asked for and to the largest picture there is.
        if (w != width || h != height || w <= 0 || h <= 0 || w > SvgRasterizer.MaxSide || h > SvgRasterizer.MaxSide) return null;
        if (raw != (long)width * height * 4 || packed < 0 || packed > LZ4Codec.MaximumOutputSize(raw) || file.Length - HeaderSize != packed) return null;
        var payload = file[HeaderSize..];
        if (XxHash3.HashToUInt64(payload) != sum) return null;
        var pixels = new byte[raw];
        int n = LZ4Codec.Decode(payload, pixels);
        return n == raw ? pixels : null;
    }

    internal static byte[] Encode(RasterImage image, out int length)
    {
        int raw = image.Length;
        var file = ArrayPool<byte>.Shared.Rent(HeaderSize + LZ4Codec.MaximumOutputSize(raw));
        int packed = LZ4Codec.Encode(image.Pixels.AsSpan(0, raw), file.AsSpan(HeaderSize), LZ4Level.L00_FAST);
        var header = file.AsSpan(0, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], image.Height);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], raw);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], packed);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], XxHash3.HashToUInt64(file.AsSpan(HeaderSize, packed)));
        length = HeaderSize + packed;
        return file;
    }

    /// <summary>Stores a picture; false (and no more writes this run) when the disk refuses it.</summary>
    public bool Write(string key, RasterImage image)
    {
        if (WritesDisabled) return false;
        var path = PathOf(key);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.{Random.Shared.Next():x8}.tmp";
        var file = Encode(image, out int length);
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var s = CreateFile(temp)) s.Write(file, 0, length);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Increment(ref _writeFailures) == 1)
                Log.Line($"The art cache in {Directory} cannot be written ({ex.Message}); pictures are drawn afresh each start");
            return false;
        }
        finally { ArrayPool<byte>.Shared.Return(file); }

        if (Volatile.Read(ref _bytes) >= 0 && Interlocked.Add(ref _bytes, length) > MaxBytes) Trim();
        return true;
    }

    /// <summary>Removes the least recently used files until the folder is under its cap, and left-over temporary files.</summary>
    public void Trim()
    {
        if (!Monitor.TryEnter(_trimGate)) return; // someone else is at it
        try
        {
            var dir = new DirectoryInfo(Directory);
            if (!dir.Exists) { Volatile.Write(ref _bytes, 0); return; }
            var files = new List<FileInfo>();
            long total = 0;
            foreach (var f in dir.EnumerateFiles())
            {
                if (f.Name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    // A writer that died left it; a live one renames within moments.
                    if (DateTime.UtcNow - f.LastWriteTimeUtc > TimeSpan.FromMinutes(10)) TryDelete(f);
                    continue;
                }
                if (!f.Name.EndsWith(Extension, StringComparison.Ordinal)) continue;
                files.Add(f);
                total += f.Length;
            }
            if (total > MaxBytes)
            {
                files.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
                // Down to 90 %, so the next few writes do not trim again.
                long goal = MaxBytes / 10 * 9;
                foreach (var f in files)
                {
                    if (total <= goal) break;
                    long len = f.Length;
                    if (TryDelete(f)) total -= len;
                }
            }
            Volatile.Write(ref _bytes, total);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Line($"The art cache in {Directory} could not be tidied: {ex.Message}");
        }
        finally { Monitor.Exit(_trimGate); }
    }

    private static bool TryDelete(FileInfo f)
    {
        try { f.Delete(); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
