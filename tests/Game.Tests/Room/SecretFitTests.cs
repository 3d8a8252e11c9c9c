using TidyRooms.Data;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Game.Tests.Room;

/// <summary>
/// What a secret shows at rest is the room's own drawing: its pieces, drawn over the background in
/// their order and kept to their clips, match the background under them. A background redrawn
/// under a secret fails here until its pieces are redrawn to match.
/// </summary>
public sealed class SecretFitTests
{
    public static TheoryData<int> Rooms() => [.. RoomCatalogue.All.Select(r => r.Number)];

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_secret_at_rest_looks_like_the_room_drawing_under_it(int room)
    {
        var resources = TidyRooms.Scenes.GameSetup.CreateResources(TestGame.AssetRoot);
        var bgInfo = resources.Info("BGCompressed/Room" + room)!;
        var bg = SvgRasterizer.RasterizeFile(resources.FindFile("BGCompressed/Room" + room)!, bgInfo.Size, 1f);
        var problems = new List<string>();
        foreach (var s in SecretCatalogue.In(room))
        {
            var composite = (byte[])bg.Pixels.Clone();
            var covered = new HashSet<int>();
            foreach (var part in s.Parts.Where(p => !p.Hidden && !p.Over).OrderBy(p => p.Order))
            {
                var info = resources.Info(s.DrawingOf(part))!;
                var piece = SvgRasterizer.RasterizeFile(resources.FindFile(s.DrawingOf(part))!, info.Size, 1f);
                for (int y = 0; y < piece.Height; y++)
                    for (int x = 0; x < piece.Width; x++)
                    {
                        float rx = info.Origin.X + x + 0.5f, ry = info.Origin.Y + y + 0.5f;
                        if (part.Clip is { } c && (rx < c.X || ry < c.Y || rx > c.X + c.Z || ry > c.Y + c.W)) continue;
                        int bx = (int)(rx - bgInfo.Origin.X), by = (int)(ry - bgInfo.Origin.Y);
                        if (bx < 0 || by < 0 || bx >= bg.Width || by >= bg.Height) continue;
                        int i = (y * piece.Width + x) * 4, j = (by * bg.Width + bx) * 4;
                        int a = piece.Pixels[i + 3];
                        if (a == 0) continue;
                        for (int k = 0; k < 4; k++) composite[j + k] = (byte)(piece.Pixels[i + k] + composite[j + k] * (255 - a) / 255);
                        if (a > 200) covered.Add(j);
                    }
            }
            int off = covered.Count(j => Math.Abs(composite[j] - bg.Pixels[j]) + Math.Abs(composite[j + 1] - bg.Pixels[j + 1]) + Math.Abs(composite[j + 2] - bg.Pixels[j + 2]) > 90);
            // A little slack for edges drawn a touch differently from the background's.
            if (covered.Count > 0 && off > Math.Max(12, covered.Count / 20))
                problems.Add($"{s.Id}: {off} of its {covered.Count} pixels differ from the background");
        }
        Assert.True(problems.Count == 0, $"room {room}: " + string.Join("; ", problems));
    }
}
