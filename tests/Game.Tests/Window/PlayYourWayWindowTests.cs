namespace TidyRooms.Game.Tests.Window;

/// <summary>A person without dragging: room 1 with the keyboard and with click to pick up.</summary>
public sealed class PlayYourWayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-yourway").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Room_1_with_the_keyboard_and_with_clicks()
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        using var x = new XSession(_dir, "--settings", settings, "--seed", "3", "--room", "1");
        int at = x.WaitFor("Room 1 started", 40);
        Thread.Sleep(300);

        // The keyboard: Tab to the candle on the chest, Enter, the arrows up to the shelf above (it snaps
        // there on the last step), Enter.
        for (int i = 0; i < 40 && !x.Log.Contains("Focus on Candle", StringComparison.Ordinal); i++) x.Key("Tab");
        Assert.Contains("Focus on Candle", x.Log);
        x.Key("Return");
        foreach (var key in new[] { "Up", "Up", "Right", "Up" }) x.Key(key);
        x.Shot(Path.Combine(_dir, "carried.png"));
        x.Key("Return");
        at = x.WaitFor("Tasks done: 1/24", 4, at);
        x.Key("Escape"); // the ring goes away

        // Clicks: the duster is clicked up, carried to the cobweb with no button held, clicked down.
        Thread.Sleep(2200);
        for (int tries = 0; ; tries++)
        {
            x.Click(62, 200);
            x.Move(62, 200, 182, 180);
            x.Click(182, 180);
            try { at = x.WaitFor("Tasks done: 2/24", 4, at); break; }
            catch (TimeoutException) when (tries < 2) { Thread.Sleep(1500); }
        }
        Assert.DoesNotContain("Missing resource", x.Log);
    }
}
