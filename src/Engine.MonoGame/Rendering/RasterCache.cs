using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>A sprite's picture, cached on <see cref="Sprite.HostData"/>.</summary>
internal sealed class SpriteSlot(Sprite sprite) : AtlasSlot
{
    public readonly Sprite Sprite = sprite;
    /// <summary>Pixels per design pixel of the picture on the GPU.</summary>
    public float Scale;
    /// <summary>A finished background raster waiting for upload.</summary>
    public RasterImage? Ready;
    public Task? Job;
    /// <summary>Set when <see cref="Job"/> is warming on the art lane (it can be hurried or cancelled).</summary>
    public ArtWork? Work;
    public float JobScale;
    /// <summary>A frame waits for the warming job: it hands its picture over instead of only storing it.</summary>
    public volatile bool Wanted;
    public volatile bool Failed;
    public long TouchedFrame = -1;
    public bool Busy => Job is { IsCompleted: false };
}

/// <summary>A label run's picture, cached on <see cref="TextRun.HostData"/>.</summary>
internal sealed class TextSlot(TextRun run) : AtlasSlot
{
    public readonly TextRun Run = run;
    public float Scale;
    public TextAlign Align;
    public float Wanted;
    public float LastWanted;
    public int StableFrames;
    public long TouchedFrame = -1;
}

internal sealed class FixedSlot : AtlasSlot
{
    public override bool KeepsPixels => true;
}

/// <summary>
/// Rasterises what the frame draws and keeps it in the atlas. Sprites are drawn from SVG on the
/// thread pool at the largest scale they were wanted at (or read back from the disk cache), and
/// drawn again (in the background, the old picture showing meanwhile) when they are wanted more
/// than a quarter larger. A new scene's first frame lets go of everything the old scene had
/// and waits for all of its own art. Text is small and drawn at once; it is drawn again at its
/// exact scale once a size change settles, and forgotten when unused.
/// </summary>
internal sealed class RasterCache : ISpriteWarmer, IDisposable
{
    public const float Hysteresis = 1.25f;
    /// <summary>Pictures up to this many pixels get their visible part measured as they are uploaded.</summary>
    private const int MeasuredPixels = 1 << 20;
    public const double TextLifetime = 3.0;
    private const int TextSettleFrames = 12;
    private static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan FreshWait = TimeSpan.FromMilliseconds(40);

    private readonly GpuAtlas _atlas;
    private readonly Func<Sprite, float, RasterImage>? _rasterize;
    private readonly DiskRasterCache? _disk;
    private readonly List<SpriteSlot> _sprites = [];
    private readonly List<TextSlot> _texts = [];
    private readonly List<SpriteSlot> _touchedSprites = [];
    private readonly List<TextSlot> _touchedTexts = [];
    private readonly HashSet<string> _logged = [];
    private readonly FixedSlot _white = new(), _placeholder = new();
    private int _pending;
    private long _frame;
    private double _now;

    public RasterCache(GpuAtlas atlas, Func<Sprite, float, RasterImage>? rasterize = null, DiskRasterCache? disk = null)
    {
        _atlas = atlas;
        _rasterize = rasterize;
        _disk = disk;
        _atlas.MayDrop = MayDrop;
        _atlas.Reload = Reload;
        _atlas.Place(_white, SvgRasterizer.White());
        _atlas.Place(_placeholder, SvgRasterizer.Placeholder());
    }

    public int Pending => Volatile.Read(ref _pending);
    /// <summary>Pictures put on the GPU so far (sprites and label redraws); a steady frame adds none.</summary>
    public int Rasterised { get; private set; }
    public int SpriteCount => _sprites.Count;
    public int TextCount => _texts.Count;
    public DiskRasterCache? Disk => _disk;
    public AtlasSlot White => _white;
    public AtlasSlot PlaceholderPicture => _placeholder;

    public void BeginFrame(double now)
    {
        _frame++;
        _now = now;
        _touchedSprites.Clear();
        _touchedTexts.Clear();
    }

    private static bool IsPlaceholder(Sprite s) => s.IsPlaceholder || s.SourceFile == null;

    private SpriteSlot SlotFor(Sprite s)
    {
        if (s.HostData is SpriteSlot slot) return slot;
        slot = new SpriteSlot(s);
        s.HostData = slot;
        _sprites.Add(slot);
        return slot;
    }

    /// <summary>Notes that the frame draws the sprite at this scale.</summary>
    public void TouchSprite(Sprite s, float wanted)
    {
        if (wanted > s.WantedRasterScale) s.WantedRasterScale = wanted;
        var slot = SlotFor(s);
        slot.LastUsed = _now;
        if (slot.TouchedFrame == _frame) return;
        slot.TouchedFrame = _frame;
        _touchedSprites.Add(slot);
    }

    public void TouchText(TextRun run, float wanted, TextAlign align)
    {
        if (run.HostData is not TextSlot slot)
        {
            slot = new TextSlot(run) { Align = align };
            run.HostData = slot;
            _texts.Add(slot);
        }
        slot.LastUsed = _now;
        if (slot.TouchedFrame != _frame)
        {
            slot.TouchedFrame = _frame;
            slot.Wanted = 0f;
            _touchedTexts.Add(slot);
        }
        if (wanted > slot.Wanted) slot.Wanted = wanted;
        if (wanted > run.WantedRasterScale) run.WantedRasterScale = wanted;
        if (slot.Align != align && slot.HasPicture) slot.StableFrames = int.MinValue; // forces a redraw
        slot.Align = align;
    }

    /// <summary>The picture to draw a sprite with: its own, the placeholder, or null while it is not ready.</summary>
    public AtlasSlot? PictureFor(Sprite s)
    {
        if (IsPlaceholder(s)) return _placeholder;
        if (s.HostData is not SpriteSlot slot) return null;
        if (slot.HasPicture) return slot;
        return slot.Failed ? _placeholder : null;
    }

    public TextSlot? PictureFor(TextRun run) => run.HostData is TextSlot { HasPicture: true } t ? t : null;

    /// <summary>Gets every picture the frame touched onto the GPU. Call before building vertices.</summary>
    /// <param name="newScene">A scene's first frame: the old scene's pictures go, and every picture of the new one is waited for.</param>
    /// <param name="waitForAll">Every picture the frame draws is waited for, and the atlas keeps what it has (a picture drawn off screen).</param>
    public void Prepare(bool newScene, bool waitForAll = false)
    {
        // A new scene's pictures arrive at once, several megabytes of pixels that go to the GPU
        // and are garbage a moment later; holding collections off meanwhile keeps one or two full
        // ones (5 to 8 ms) out of the load. The frame after collects them in one go.
        bool held = newScene && CollectionHold.Begin();
        try { PrepareArt(newScene, waitForAll); }
        finally { if (held) CollectionHold.End(); }
    }

    private void PrepareArt(bool newScene, bool waitForAll)
    {
        if (newScene) ReleaseAll();
        bool all = newScene || waitForAll;
        foreach (var slot in _sprites)
            if (Volatile.Read(ref slot.Ready) != null) Upload(slot);

        List<Task>? waitFor = null;
        foreach (var slot in _touchedSprites)
        {
            var s = slot.Sprite;
            if (IsPlaceholder(s) || slot.Failed) continue;
            float want = s.WantedRasterScale;
            if (want <= 0f) continue;
            bool need = !slot.HasPicture || want > slot.Scale * Hysteresis;
            if (need && !slot.Busy) StartJob(slot, want);
            // A sprite seen for the first time is worth a short wait; an upgrade is not.
            if (slot.Busy && (all || !slot.HasPicture))
            {
                if (slot.Work is { } warming) HandOver(slot, warming, want);
                (waitFor ??= []).Add(slot.Job!);
            }
        }
        if (waitFor != null)
        {
            int hits0 = _disk?.Hits ?? 0;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            int count = waitFor.Count;
            Wait(waitFor, all);
            foreach (var slot in _touchedSprites)
                if (Volatile.Read(ref slot.Ready) != null) Upload(slot);
            if (all)
            {
                // A warming job at another size, or one done before the frame asked, handed
                // nothing over: a frame that waits for all of its art still gets every picture.
                waitFor.Clear();
                foreach (var slot in _touchedSprites)
                {
                    if (slot.HasPicture || slot.Failed || slot.Busy || IsPlaceholder(slot.Sprite) || slot.Sprite.WantedRasterScale <= 0f) continue;
                    StartJob(slot, slot.Sprite.WantedRasterScale);
                    waitFor.Add(slot.Job!);
                }
                if (waitFor.Count > 0)
                {
                    Wait(waitFor, all);
                    foreach (var slot in _touchedSprites)
                        if (Volatile.Read(ref slot.Ready) != null) Upload(slot);
                }
            }
            if (newScene)
                Log.Line($"Scene art: {count} sprites rasterised in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms" +
                    (_disk != null ? $" ({_disk.Hits - hits0} from the disk cache)" : ""));
        }

        foreach (var slot in _touchedTexts) PrepareText(slot);
        SweepTexts();
    }

    private static void Wait(List<Task> jobs, bool all)
    {
        try { Task.WaitAll(jobs.ToArray(), all ? LoadWait : FreshWait); }
        catch (AggregateException) { } // each job reports its own failure
    }

    /// <summary>
    /// A frame needs a sprite the art lane is warming: the job is run now if the lane has not
    /// started it, and it hands its picture over when it is the size the frame would draw.
    /// </summary>
    private static void HandOver(SpriteSlot slot, ArtWork warming, float want)
    {
        var d = slot.Sprite.DesignSize;
        var (w, h, _) = SvgRasterizer.SizeFor(d, want);
        var (jw, jh, _) = SvgRasterizer.SizeFor(d, slot.JobScale);
        if (w != jw || h != jh) return;
        slot.Wanted = true;
        warming.Hurry();
    }

    /// <summary>
    /// A new scene starts with an empty atlas, as in a fresh start: what the old scene drew is
    /// let go of (its pictures come back from the disk cache if they show again), and the new
    /// scene's art packs into as few pages as it needs.
    /// </summary>
    private void ReleaseAll()
    {
        _atlas.ReleaseAll();
        foreach (var slot in _sprites) Volatile.Write(ref slot.Ready, null);
    }

    /// <summary>The sprite's picture at a scale: from the disk cache when it has it, else drawn (and stored).</summary>
    /// <remarks>With <paramref name="storeOnly"/>, a picture already on disk is not read, and null comes back.</remarks>
    private RasterImage? Produce(Sprite sprite, float scale, bool storeOnly = false)
    {
        if (_disk == null)
            return _rasterize?.Invoke(sprite, scale) ?? (sprite.OutlineOf == null
                ? SvgRasterizer.RasterizeFile(sprite.SourceFile!, sprite.DesignSize, scale)
                : SvgRasterizer.RasterizeSprite(sprite, File.ReadAllBytes(sprite.SourceFile!), scale));
        var bytes = File.ReadAllBytes(sprite.SourceFile!);
        var (w, h, s) = SvgRasterizer.SizeFor(sprite.DesignSize, scale);
        var key = DiskRasterCache.Key(bytes, w, h, sprite.OutlineOf != null ? $"outline {sprite.OutlineWidth}" : "");
        // The same picture may already be on its way (drawn ahead while the window opened).
        ArtLane.Join(key);
        if (storeOnly)
        {
            if (_disk.Contains(key)) return null;
        }
        else if (_disk.TryRead(key, w, h, s) is { } hit) return hit;
        var img = _rasterize?.Invoke(sprite, scale) ?? SvgRasterizer.RasterizeSprite(sprite, bytes, scale);
        _disk.Write(key, img);
        return img;
    }

    private RasterImage? Reload(AtlasSlot slot)
    {
        try
        {
            return slot switch
            {
                SpriteSlot s when s.Scale > 0f => Produce(s.Sprite, s.Scale),
                TextSlot t when t.Scale > 0f => TextRasterizer.Rasterize(t.Run, t.Scale, t.Align),
                _ => null,
            };
        }
        catch (Exception ex)
        {
            LogOnce($"A picture could not be read again for the atlas: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private void StartJob(SpriteSlot slot, float scale, bool warmOnly = false)
    {
        var sprite = slot.Sprite;
        slot.JobScale = scale;
        slot.Wanted = false;
        Interlocked.Increment(ref _pending);
        void Run()
        {
            try
            {
                // Warming only fills the disk cache, unless a frame asked for the picture meanwhile.
                var img = Produce(sprite, scale, storeOnly: warmOnly && !slot.Wanted);
                if (warmOnly && img == null && slot.Wanted) img = Produce(sprite, scale);
                if (img != null && (!warmOnly || slot.Wanted))
                {
                    // Scanned here, on the job's thread, rather than in the frame that uploads it.
                    if (sprite.DrawnRect == null && img.Width * img.Height <= MeasuredPixels) img.MeasureDrawn();
                    Volatile.Write(ref slot.Ready, img);
                }
            }
            catch (Exception ex)
            {
                slot.Failed = true;
                LogOnce($"Sprite {sprite.Path} could not be drawn: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
        if (!warmOnly)
        {
            slot.Work = null;
            slot.Job = Task.Run(Run);
            return;
        }
        var work = new ArtWork(Run);
        slot.Work = work;
        slot.Job = work.Done;
        ArtLane.Add(work, FileSize(sprite.SourceFile));
    }

    private static long FileSize(string? file)
    {
        try { return file == null ? 0 : new FileInfo(file).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
    }

    private void Upload(SpriteSlot slot)
    {
        var img = Interlocked.Exchange(ref slot.Ready, null);
        if (img == null) return;
        if (slot.HasPicture && img.Scale <= slot.Scale) return;
        try
        {
            // Where the drawing's visible part is: known for free now that its pixels are here.
            // Room backgrounds fill their frame and are not worth the scan.
            if (slot.Sprite.DrawnRect == null && img.Width * img.Height <= MeasuredPixels)
                slot.Sprite.DrawnRect = img.DrawnPart(slot.Sprite.LocalRect.min, slot.Sprite.LocalRect.max);
            _atlas.Place(slot, img);
            slot.Scale = img.Scale;
            Rasterised++;
        }
        catch (Exception ex)
        {
            slot.Failed = true;
            LogOnce($"Sprite {slot.Sprite.Path} could not be uploaded: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void PrepareText(TextSlot slot)
    {
        float want = slot.Wanted;
        if (want <= 0f) return;
        bool redraw = !slot.HasPicture || want > slot.Scale * Hysteresis || slot.StableFrames < 0;
        if (!redraw && MathF.Abs(want - slot.Scale) > slot.Scale * 0.03f)
        {
            // Redraw at the exact size once an animated size has come to rest.
            slot.StableFrames = MathF.Abs(want - slot.LastWanted) <= want * 0.01f ? slot.StableFrames + 1 : 0;
            redraw = slot.StableFrames >= TextSettleFrames;
        }
        slot.LastWanted = want;
        if (!redraw) return;
        slot.StableFrames = 0;
        try
        {
            var img = TextRasterizer.Rasterize(slot.Run, want, slot.Align, pooled: true);
            try
            {
                _atlas.Place(slot, img);
                slot.Scale = img.Scale;
                Rasterised++;
            }
            finally { img.ReturnPixels(); }
        }
        catch (Exception ex)
        {
            LogOnce($"Text \"{slot.Run.Text}\" could not be drawn: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void SweepTexts()
    {
        for (int i = _texts.Count - 1; i >= 0; i--)
        {
            var t = _texts[i];
            if (_now - t.LastUsed <= TextLifetime) continue;
            Forget(t);
            _texts.RemoveAt(i);
        }
    }

    private void Forget(TextSlot t)
    {
        _atlas.Release(t);
        t.Image = null;
        if (ReferenceEquals(t.Run.HostData, t)) t.Run.HostData = null;
    }

    private bool MayDrop(AtlasSlot slot) => slot switch
    {
        TextSlot t => _now - t.LastUsed > 0.5,
        SpriteSlot s => _now - s.LastUsed > 10,
        _ => false,
    };

    // ---- ISpriteWarmer ----------------------------------------------------------------------

    public void Warm(IEnumerable<Sprite> sprites, float rasterScale)
    {
        if (rasterScale <= 0f) return;
        foreach (var s in sprites)
        {
            if (s == null || IsPlaceholder(s)) continue;
            var slot = SlotFor(s);
            if (slot.Failed || slot.Busy) continue;
            if (slot.HasPicture && slot.Scale * Hysteresis >= rasterScale) continue;
            if (Volatile.Read(ref slot.Ready) is { } ready && ready.Scale * Hysteresis >= rasterScale) continue;
            StartJob(slot, MathF.Max(rasterScale, s.WantedRasterScale), warmOnly: _disk is { WritesDisabled: false });
        }
    }

    public void LogOnce(string line)
    {
        lock (_logged)
            if (!_logged.Add(line)) return;
        Log.Warn(line);
    }

    public void Dispose()
    {
        // Pictures being drawn get one short wait between them all, so quitting never waits long
        // on work that is stuck (each used to get five seconds of its own).
        var end = DateTime.UtcNow.AddSeconds(2);
        foreach (var s in _sprites)
        {
            // Warming the lane has not started is not worth waiting for.
            s.Work?.Cancel();
            if (s.Job is { } j)
            {
                var left = end - DateTime.UtcNow;
                if (left > TimeSpan.Zero) try { j.Wait(left); } catch (AggregateException) { }
            }
        }
        _atlas.Dispose();
    }
}
