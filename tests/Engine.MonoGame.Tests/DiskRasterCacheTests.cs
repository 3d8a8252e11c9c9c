/*
 * Exercises the on-disk cache of rasterised pictures against a real temporary folder: round trip,
 * damaged entries, a failing disk, trimming, the default location and hostile file types. Most
 * tests write one small drawing, tamper with the file or the folder, then expect a read to give
 * null and a later write to restore the entry. xUnit builds a new instance for each case, so no
 * case sees another's files.
 */
using System.Numerics;
using System.Text;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public sealed class DiskRasterCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-art").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
          <rect width="20" height="20" fill="#ff0000"/><circle cx="30" cy="10" r="8" fill="#0000ff" opacity="0.5"/>
        </svg>
        """;

    /// <summary>
    /// The width sets the scale: 80 / 40 = 2 turns the 40 x 20 drawing into 80 x 40 pixels.
    /// </summary>
    private static RasterImage Picture(int w = 40, int h = 20) => SvgRasterizer.RasterizeText(Svg, new Vector2(40, 20), w / 40f);

    /// <summary>
    /// Fails on two entries as well as on none, so it also shows that a rewrite replaced the old
    /// file. Subfolders are not searched.
    /// </summary>
    private string Only() => Assert.Single(Directory.GetFiles(_dir, "*.px"));

    [Fact]
    public void A_picture_comes_back_as_it_went_in_under_a_key_of_its_bytes_and_size()
    {
        var cache = new DiskRasterCache(_dir);
        var img = Picture(80, 40);
        var key = DiskRasterCache.Key(Encoding.UTF8.GetBytes(Svg), 80, 40);
        // A key never written is a plain miss, not an exception.
        Assert.Null(cache.TryRead(key, 80, 40, 2f));
        Assert.True(cache.Write(key, img));

        var back = cache.TryRead(key, 80, 40, 2f);
        Assert.NotNull(back);
        Assert.Equal(img.Pixels, back.Pixels);
        Assert.Equal(2f, back.Scale);
        Assert.True(new FileInfo(Only()).Length < img.Pixels.Length / 2, "flat art compresses well");
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp")); // the temporary file was renamed into place

        // Another size, another byte of the drawing or a size asked of the wrong file: another key or nothing.
        Assert.NotEqual(key, DiskRasterCache.Key(Encoding.UTF8.GetBytes(Svg), 81, 40));
        Assert.NotEqual(key, DiskRasterCache.Key(Encoding.UTF8.GetBytes(Svg + " "), 80, 40));
        // The key is right but the size is not: the requested size is checked against the stored
        // entry as well.
        Assert.Null(cache.TryRead(key, 40, 20, 1f));
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "other format" is the one that
    /// reaches the default arm.
    /// </summary>
    public static TheoryData<string> Damage => ["empty", "short header", "cut payload", "flipped byte", "wrong magic", "other format"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_ignored_and_written_again(string damage)
    {
        var cache = new DiskRasterCache(_dir);
        var img = Picture();
        const string key = "k";
        cache.Write(key, img);
        var file = Only();
        var bytes = File.ReadAllBytes(file);
        // Each arm breaks a different check. Twenty bytes is less than the 32 that Plant copies as
        // a header, and the byte flipped third from the end lies in the payload, so the file's
        // length stays right.
        bytes = damage switch
        {
            "empty" => [],
            "short header" => bytes[..20],
            "cut payload" => bytes[..^5],
            "flipped byte" => Flip(bytes, bytes.Length - 3),
            "wrong magic" => Flip(bytes, 0),
            _ => Flip(bytes, 4), // the format version
        };
        File.WriteAllBytes(file, bytes);

        Assert.Null(cache.TryRead(key, img.Width, img.Height, 1f));
        // The bad file still holds the name here, so the write has to replace it.
        Assert.True(cache.Write(key, img));
        Assert.Equal(img.Pixels, cache.TryRead(key, img.Width, img.Height, 1f)!.Pixels);
    }

    /// <summary>
    /// XOR with a non-zero value always changes the byte. The array is altered in place and handed
    /// back for use in the switch.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x5a;
        return b;
    }

    /// <summary>
    /// CreateNew makes the file before the first write throws, so there is a real leftover for the
    /// cache to remove.
    /// </summary>
    private sealed class FullDisk(string path) : FileStream(path, FileMode.CreateNew)
    {
        public override void Write(byte[] buffer, int offset, int count) =>
            throw new IOException("No space left on device");
    }

    [Fact]
    public void A_full_disk_stops_the_writes_for_the_run_and_leaves_no_files()
    {
        var cache = new DiskRasterCache(_dir) { CreateFile = p => new FullDisk(p) };
        using var log = Log.Capture();
        // The first failure turns writing off and logs once; the second call returns false without
        // another line, which the Single check below relies on.
        Assert.False(cache.Write("a", Picture()));
        Assert.False(cache.Write("b", Picture()));
        Assert.True(cache.WritesDisabled);
        Assert.Empty(Directory.GetFiles(_dir)); // no half-written or temporary file stays
        Assert.Single(log.Lines, l => l.Contains("cannot be written (No space left on device)"));
        Assert.Null(cache.TryRead("a", 40, 20, 1f));
    }

    [Fact]
    public void Past_its_cap_the_least_recently_used_files_go_first()
    {
        var img = Picture();
        // Measures one entry in a folder of its own, so the cap can be given in entries rather
        // than in guessed bytes.
        var probe = new DiskRasterCache(Path.Combine(_dir, "probe"));
        probe.Write("x", img);
        long one = new FileInfo(Directory.GetFiles(probe.Directory).Single()).Length;

        var dir = Path.Combine(_dir, "capped");
        // Room for four and a half entries. With entries of 200 bytes the cap is 900: five take
        // 1000 and go over, and dropping one leaves 800, under the 810 that is 90 %.
        var cache = new DiskRasterCache(dir, maxBytes: one * 4 + one / 2);
        cache.Trim(); // learns the folder's size, as at start-up
        var t = DateTime.UtcNow.AddHours(-1);
        for (int i = 0; i < 4; i++)
        {
            cache.Write("f" + i, img);
            // Set by hand, a minute apart and all in the past, because writes in quick succession
            // could not be relied on to differ in time.
            File.SetLastWriteTimeUtc(Path.Combine(dir, $"f{i}.px"), t.AddMinutes(i));
        }
        // Without this read f0 would be the oldest and go first; the read has to refresh its time.
        Assert.NotNull(cache.TryRead("f0", img.Width, img.Height, 1f)); // used now: the newest
        cache.Write("f4", img); // the fifth goes over the cap

        var left = Directory.GetFiles(dir).Select(f => Path.GetFileNameWithoutExtension(f)!).Order().ToArray();
        Assert.Equal(["f0", "f2", "f3", "f4"], left); // f1, the least recently used, went; 90 % of the cap is left
    }

    [Fact]
    public void The_default_folder_follows_XDG_CACHE_HOME()
    {
        // The variable belongs to the whole process, so the old value is put back even when an
        // assert fails; null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/somewhere/cache");
            Assert.Equal("/somewhere/cache/tidyrooms", DiskRasterCache.DefaultDirectory());
            // A relative path is passed over in favour of the .cache folder.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/not/allowed");
            Assert.EndsWith("/.cache/tidyrooms", DiskRasterCache.DefaultDirectory());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", old); }
    }

    public static TheoryData<string> Poisons => ["link to /dev/zero", "fifo", "longer than its header", "header of 100000 x 100000", "link to a good entry"];

    /// <summary>Puts <paramref name="poison"/> at <paramref name="file"/>, an entry the cache wrote for <paramref name="img"/>.</summary>
    private void Plant(string poison, string file, RasterImage img)
    {
        // Read before the delete, since three of the cases build on the good bytes.
        var good = File.ReadAllBytes(file);
        File.Delete(file);
        switch (poison)
        {
            case "link to /dev/zero":
                // This device never reaches an end, so reading until end of file would not return.
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "fifo":
                // Opening a pipe to read waits for a writer, and none ever comes.
                using (var p = System.Diagnostics.Process.Start("mkfifo", [file])) p.WaitForExit();
                Assert.True(File.Exists(file), "mkfifo made nothing");
                break;
            case "longer than its header":
                // The whole entry and then half a gigabyte more (sparse: no disk is used).
                using (var f = new FileStream(file, FileMode.CreateNew)) { f.Write(good); f.SetLength(good.Length + (512L << 20)); }
                break;
            case "header of 100000 x 100000":
                using (var f = new FileStream(file, FileMode.CreateNew))
                {
                    var header = good[..32];
                    // The claimed size is 10,000,000,000 pixels, so a buffer sized from the header
                    // alone would be enormous. The file is then stretched to 1 GiB, so it is not
                    // short either.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), 100_000);
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), 100_000);
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), int.MaxValue);
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(20), int.MaxValue - 64);
                    f.Write(header);
                    f.SetLength(1L << 30);
                }
                break;
            default:
                // The target is a valid entry, so only the link itself can be the reason for
                // refusing it.
                var elsewhere = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName, "k.px");
                File.WriteAllBytes(elsewhere, good);
                File.CreateSymbolicLink(file, elsewhere);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Poisons))]
    public void Only_a_regular_file_of_an_entrys_length_is_read_and_nothing_is_waited_on(string poison)
    {
        var cache = new DiskRasterCache(_dir);
        var img = Picture();
        const string key = "k";
        cache.Write(key, img);
        Plant(poison, Only(), img);

        // On a thread of its own, so a read that blocks or runs away fails the test instead of hanging it.
        RasterImage? read = null;
        // Starting values that the asserts below would reject for the links and the pipe, and -1
        // for every case, should the thread never set them.
        bool contains = true;
        long allocated = -1;
        var reader = new Thread(() =>
        {
            // The counter covers the calling thread only, so both readings are taken inside the
            // reader.
            long before = GC.GetAllocatedBytesForCurrentThread();
            contains = cache.Contains(key);
            read = cache.TryRead(key, img.Width, img.Height, 1f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)), "the cache read did not come back");
        Assert.Null(read);
        // Only a regular file counts as there (what it holds is checked when it is read).
        Assert.Equal(poison is "longer than its header" or "header of 100000 x 100000", contains);
        // At most 1 MiB, far below the 512 MiB or more that the oversized files would cost if
        // loaded whole.
        Assert.InRange(allocated, 0, 1 << 20);

        // The next picture drawn takes the name back.
        Assert.True(cache.Write(key, img));
        Assert.Equal(img.Pixels, cache.TryRead(key, img.Width, img.Height, 1f)!.Pixels);
        // The write replaced a link with a regular file instead of writing through it to the
        // target.
        Assert.Null(new FileInfo(Only()).LinkTarget);
    }
}
