using System.Collections.Concurrent;
using System.Numerics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.Resources;

/// <summary>
/// Finds art and templates by resource path ("Items/Room1/Candle"). Sprites are SVG files
/// under the asset folder; templates are node builders registered by the game. A missing
/// sprite logs one line and yields a visible placeholder instead of failing.
/// </summary>
public sealed class ResourceLoader(string? assetRoot)
{
    private readonly ConcurrentDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SvgInfo?> _info = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SvgInfo?> _fileInfo = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _missingLogged = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, float Ppu)> _ppu = [];
    private readonly List<Func<string, string?>> _fallbacks = [];
    private readonly List<(string Prefix, Func<string, Node?> Build)> _templates = [];

    public string? AssetRoot { get; } = assetRoot;

    /// <summary>Sprites under this path prefix are this many design pixels per local unit.</summary>
    public void SetPixelsPerUnit(string prefix, float pixelsPerUnit) => _ppu.Add((prefix, pixelsPerUnit));

    /// <summary>A path to try when a path has no file (e.g. a room's item falling back to a common folder).</summary>
    public void AddFallback(Func<string, string?> alternative) => _fallbacks.Add(alternative);

    /// <summary>Templates whose path starts with <paramref name="prefix"/> are built by <paramref name="build"/>.</summary>
    public void RegisterTemplates(string prefix, Func<string, Node?> build) => _templates.Insert(0, (prefix, build));

    /// <summary>The SVG file for a path, after fallbacks; null when there is none.</summary>
    public string? FindFile(string path)
    {
        if (AssetRoot == null) return null;
        var f = System.IO.Path.Combine(AssetRoot, path + ".svg");
        if (File.Exists(f)) return f;
        foreach (var alt in _fallbacks)
        {
            var other = alt(path);
            if (other == null) continue;
            var g = System.IO.Path.Combine(AssetRoot, other + ".svg");
            if (File.Exists(g)) return g;
        }
        return null;
    }

    public bool Exists(string path) => FindFile(path) != null;

    public SvgInfo? Info(string path) => _info.GetOrAdd(path, p => FindFile(p) is { } file ? InfoOfFile(file, p) : null);

    private SvgInfo? InfoOfFile(string file, string path) => _fileInfo.GetOrAdd(file, f =>
    {
        try { return SvgInfo.Read(f); }
        catch (Exception ex) when (ex is System.Xml.XmlException or IOException or FormatException)
        {
            Log.Warn($"Resource {path} could not be read: {ex.Message}");
            return null;
        }
    });

    /// <summary>
    /// Reads what every SVG under the asset folder says about itself (size, pivot, anchors), so
    /// building a scene finds it ready instead of parsing its files one by one. Safe to run on
    /// another thread while the game runs.
    /// </summary>
    public void ReadAllInfo()
    {
        if (AssetRoot == null || !Directory.Exists(AssetRoot)) return;
        string[] files;
        try { files = Directory.GetFiles(AssetRoot, "*.svg", SearchOption.AllDirectories); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; } // each file is then read when asked for
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 4 }, file =>
            InfoOfFile(file, System.IO.Path.ChangeExtension(System.IO.Path.GetRelativePath(AssetRoot, file), null).Replace('\\', '/')));
    }

    private float PpuFor(string path)
    {
        foreach (var (prefix, ppu) in _ppu)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return ppu;
        return 1f;
    }

    /// <summary>The sprite at a path; a placeholder (logged once) when it has no file.</summary>
    public Sprite LoadSprite(string path) => _sprites.GetOrAdd(path, p =>
    {
        var info = Info(p);
        float ppu = PpuFor(p);
        if (info == null)
        {
            ReportMissing(p);
            return new Sprite(p, new Vector2(90, 90), ppu) { IsPlaceholder = true };
        }
        return new Sprite(p, info.Size, ppu, info.Pivot) { SourceFile = FindFile(p), DefaultOrder = info.Order, Border = info.Border };
    });

    /// <summary>Every sprite loaded so far.</summary>
    public IEnumerable<Sprite> LoadedSprites => _sprites.Values;

    public void ReportMissing(string path)
    {
        if (_missingLogged.TryAdd(path, 0)) Log.Warn($"Missing resource: {path}");
    }

    /// <summary>Builds a detached node from the template at <paramref name="path"/>, or null when no builder knows it.</summary>
    public Node? LoadTemplate(string path)
    {
        foreach (var (prefix, build) in _templates)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var node = build(path);
            if (node != null) return node;
        }
        ReportMissing(path);
        return null;
    }

    /// <summary>Builds the template and adds it to the running scene (its components wake at once).</summary>
    public Node? Instantiate(string path, Node? parent = null)
    {
        var node = LoadTemplate(path);
        if (node == null) return null;
        if (parent != null) node.SetParent(parent, false);
        else Runtime.Current.AddToScene(node);
        return node;
    }

    /// <summary>Child drawings of a template: files "Name__Child.svg" beside it, in name order.</summary>
    public IReadOnlyList<(string ChildName, string Path)> ChildDrawings(string path)
    {
        var file = FindFile(path);
        if (file == null) return [];
        var dir = System.IO.Path.GetDirectoryName(file)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(file);
        var relDir = System.IO.Path.GetRelativePath(AssetRoot!, dir).Replace('\\', '/');
        return Directory.GetFiles(dir, stem + "__*.svg")
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                var s = System.IO.Path.GetFileNameWithoutExtension(f);
                return (s[(stem.Length + 2)..], relDir + "/" + s);
            })
            .ToList();
    }
}
