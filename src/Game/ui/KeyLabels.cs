using TidyRooms.Engine.Input;

namespace TidyRooms.Ui;

/// <summary>How the game names a key and an action to the player.</summary>
public static class KeyLabels
{
    /// <summary>A key as its cap shows it (K, 7, F5), or its name in the player's language (Space, Left arrow).</summary>
    public static Say Of(Key key)
    {
        if (KeyNames.IsCap(key)) return Say.Figure(KeyNames.Name(key));
        if (key is >= Key.NumPad0 and <= Key.NumPad9) return Say.Text("Keys.NumPad", ("digit", Say.Figure(key - Key.NumPad0)));
        return Say.Text("Keys." + key switch
        {
            Key.Back => "Escape",
            Key.BackTab => "ShiftTab",
            _ => key.ToString(),
        });
    }

    /// <summary>The keys with a name of their own in the catalogue (every key but caps and the number pad's digits).</summary>
    public static IEnumerable<Key> Named =>
        Enum.GetValues<Key>().Where(k => !KeyNames.IsCap(k) && k is not (>= Key.NumPad0 and <= Key.NumPad9) && k is not (Key.SecondaryClick or Key.PadBack or Key.PadStart));

    /// <summary>What an action (or full screen, F11's own) is called: a key row's caption.</summary>
    public static Say Action(string actionOrFullScreen) => Say.Text("Keys.Action." + actionOrFullScreen);

    public static Say Action(KeyAction action) => Action(action.ToString());
}
