namespace TidyRooms.Engine.Rendering;

/// <summary>The one ordered list of named sorting layers; earlier layers draw first.</summary>
public sealed class SortingLayers
{
    private readonly List<string> _names = ["Default"];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal) { ["Default"] = 0 };

    public IReadOnlyList<string> Names => _names;

    /// <summary>Replaces the list. "Default" must be in it.</summary>
    public void Set(params string[] names)
    {
        if (Array.IndexOf(names, "Default") < 0) throw new ArgumentException("The layer list needs \"Default\".");
        _names.Clear(); _index.Clear();
        foreach (var n in names) { _index[n] = _names.Count; _names.Add(n); }
    }

    /// <summary>Index of a layer; an unknown name sorts as "Default".</summary>
    public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : _index["Default"];
}
