using System.Text.RegularExpressions;

namespace TidyRooms.Game.Tests.Window;

/// <summary>`--tour` in a real window: every room once, then steady frames watched for allocations.</summary>
public sealed class TourWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-tour").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private (string Log, Dictionary<int, int> DrawCalls) Tour(params string[] more)
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        var (code, log) = WindowRun.Run(_dir, ["--tour", "--seed", "3", "--settings", settings, .. more]);
        Assert.True(code == 0, $"exit code {code}:\n{log}");
        var calls = new Dictionary<int, int>();
        foreach (Match m in Regex.Matches(log, @"Tour room (\d+): loaded in \d+ ms, (\d+) draw calls, \d+ quads, \d+ MB resident"))
            calls[int.Parse(m.Groups[1].Value)] = int.Parse(m.Groups[2].Value);
        return (log, calls);
    }

    [Fact]
    public void A_tour_visits_every_room_and_its_steady_frames_allocate_nothing()
    {
        var (log, calls) = Tour();
        int last = TidyRooms.Data.RoomCatalogue.Count;
        Assert.Equal(Enumerable.Range(1, last), calls.Keys.Order());
        var steady = Regex.Match(log, $@"Tour steady frames: 600 in room {last}, (\d+) bytes allocated in the (\d+) that drew nothing new");
        Assert.True(steady.Success, log);
        Assert.Equal("0", steady.Groups[1].Value);
        Assert.True(int.Parse(steady.Groups[2].Value) > 500, log); // most frames redraw nothing
        Assert.DoesNotContain("Missing resource", log);
        Assert.Contains("(0 from the disk cache)", log); // the cache folder started empty

        // Visiting the other rooms first leaves the last drawn as cheaply as in a fresh process, whose art now comes from the disk cache.
        var (fresh, freshCalls) = Tour("--room", $"{last}");
        Assert.Equal(freshCalls[last], calls[last]);
        Assert.InRange(calls[last], 1, 9);
        Assert.Matches(@"Scene art: \d+ sprites rasterised in \d+ ms \((\d+) from the disk cache\)", fresh);
        Assert.DoesNotContain("(0 from the disk cache)", fresh);
        // Drawing the before picture off screen as play begins keeps the room's art where it is:
        // only the intro's and the room's first frames wait for art.
        Assert.Equal(2, Regex.Matches(fresh, "Scene art: ").Count);
    }
}
