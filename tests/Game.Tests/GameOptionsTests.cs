namespace TidyRooms.Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void The_command_line_is_read_and_wrong_values_are_refused()
    {
        var o = GameOptions.Parse(["--room", "3", "--show-hints", "--screenshot", "a.png", "--after", "2.5", "--seed", "7", "--ads", "never", "--contact-sheet", "4", "s.png"]);
        Assert.Equal(3, o.Room);
        Assert.True(o.ShowHints);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal(7, o.Seed);
        Assert.Equal("never", o.Ads);
        Assert.Equal((4, "s.png"), o.ContactSheet);
        Assert.False(o.KeepRunning);
        var o2 = GameOptions.Parse(["--ads", "friendly", "--keep-running"]);
        Assert.Equal("friendly", o2.Ads);
        Assert.True(o2.KeepRunning);

        foreach (var bad in new[] { new[] { "--room", "9" }, ["--room"], ["--after", "-1"], ["--ads", "often"], ["--frobnicate"] })
            Assert.Throws<ArgumentException>(() => GameOptions.Parse(bad));
    }
}
