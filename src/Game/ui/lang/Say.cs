using TidyRooms.Engine.UI;

namespace TidyRooms.Ui;

/// <summary>
/// A text for a label: a catalogue key with what fills its placeholders, or a figure that is the
/// same in every language (a number, a sign). Given to a label as its source, it is made again
/// when the language changes.
/// </summary>
public sealed class Say : ITextSource
{
    private readonly string? _key;
    private readonly string _figure = "";
    private readonly (string Name, object Value)[] _values = [];
    private readonly long? _count;

    private Say(string? key, string figure, (string, object)[] values, long? count)
    {
        _key = key;
        _figure = figure;
        _values = values;
        _count = count;
    }

    /// <summary>No text.</summary>
    public static readonly Say Nothing = new(null, "", [], null);

    /// <summary>The catalogue's text <paramref name="key"/>, its placeholders filled by name.</summary>
    public static Say Text(string key, params (string Name, object Value)[] values) => new(key, "", values, null);

    /// <summary>The form of <paramref name="key"/> that the language uses for <paramref name="count"/>, which fills {count}.</summary>
    public static Say Count(string key, long count, params (string Name, object Value)[] values) => new(key, "", values, count);

    /// <summary>Digits and signs that read the same in every language ("24", "/"); words always come from the catalogue.</summary>
    public static Say Figure(string figure) => new(null, figure, [], null);

    public static Say Figure(long number) => Figure(Texts.Number(number));

    /// <summary>The catalogue key, or null for a figure.</summary>
    public string? Key => _key;

    public string Make()
    {
        if (_key == null) return _figure;
        return _count is { } n ? Texts.Count(_key, n, _values) : Texts.Format(_key, _values);
    }

    public override string ToString() => Make();
}
