namespace TidyRooms.Engine.Input;

/// <summary>
/// The name of every key as settings files keep it ("Escape", "H", "7", "F5", "NumPad3", "Left"):
/// what the key is, not what it does, so a choice stays readable and survives new actions.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<Key, string> ByKey = Build();
    private static readonly Dictionary<string, Key> ByName = ByKey.ToDictionary(p => p.Value, p => p.Key, StringComparer.OrdinalIgnoreCase);

    private static Dictionary<Key, string> Build()
    {
        var d = new Dictionary<Key, string>
        {
            [Key.Back] = "Escape", [Key.FullScreen] = "F11", [Key.Hint] = "H", [Key.Pause] = "P",
            [Key.BackTab] = "Shift+Tab", [Key.SecondaryClick] = "RightButton",
            [Key.Minus] = "-", [Key.Equals] = "=", [Key.LeftBracket] = "[", [Key.RightBracket] = "]",
            [Key.Semicolon] = ";", [Key.Apostrophe] = "'", [Key.Comma] = ",", [Key.Period] = ".",
            [Key.Slash] = "/", [Key.Backslash] = "\\", [Key.Grave] = "`",
        };
        foreach (var k in Enum.GetValues<Key>())
        {
            if (d.ContainsKey(k)) continue;
            var name = k.ToString();
            // D0 to D9 are the digits above the letters.
            d[k] = name.Length == 2 && name[0] == 'D' && char.IsDigit(name[1]) ? name[1..] : name;
        }
        return d;
    }

    public static string Name(Key key) => ByKey[key];

    /// <summary>The key a stored name stands for (any letter case).</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = default;
        return name != null && ByName.TryGetValue(name.Trim(), out key);
    }

    /// <summary>
    /// A key whose name is what its cap shows, the same in every language (letters, digits,
    /// function keys, signs); the others (Space, Escape, the arrows) are words.
    /// </summary>
    public static bool IsCap(Key key) =>
        key is Key.Hint or Key.Pause or Key.FullScreen or (>= Key.A and <= Key.D9) or (>= Key.F1 and <= Key.F12) or (>= Key.Minus and <= Key.Grave);
}
