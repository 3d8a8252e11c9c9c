/*
 * Checks that UILabel limits its text to MaxTextLength as it is set, and that the cut leaves valid
 * UTF-16.
 */
using TidyRooms.Engine.UI;

namespace TidyRooms.Engine.Tests.UI;

public class LabelTests
{
    [Theory]
    [InlineData(10, 10)]
    [InlineData(UILabel.MaxTextLength, UILabel.MaxTextLength)]
    [InlineData(UILabel.MaxTextLength + 1, UILabel.MaxTextLength)]
    [InlineData(200_000, UILabel.MaxTextLength)]
    public void Label_text_is_cut_to_the_longest_a_label_shows(int length, int shown)
    {
        var label = new UILabel { Text = new string('a', length) };
        Assert.Equal(shown, label.Text.Length);
        // The ellipsis counts towards the limit and appears only when something was cut; a text of
        // exactly the limit stays whole.
        Assert.Equal(length > UILabel.MaxTextLength, label.Text.EndsWith('…'));
    }

    [Fact]
    public void A_cut_never_splits_a_character_in_two()
    {
        // Each emoji takes two chars, so keeping MaxTextLength - 1 chars and adding the ellipsis
        // would split the first one.
        var label = new UILabel { Text = new string('a', UILabel.MaxTextLength - 2) + string.Concat(Enumerable.Repeat("😀", 10)) };
        Assert.True(label.Text.Length <= UILabel.MaxTextLength);
        Assert.True(IsWellFormed(label.Text));
    }

    /// <summary>
    /// Every high surrogate must be followed at once by a low one; the ++i steps over that partner,
    /// so a low one met on its own is an error.
    /// </summary>
    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (char.IsHighSurrogate(s[i])) { if (i + 1 >= s.Length || !char.IsLowSurrogate(s[++i])) return false; }
            else if (char.IsLowSurrogate(s[i])) return false;
        return true;
    }
}
