/*
 * Gathers the picture files of each distinct template in a room's active items, adds three tools,
 * and has ContactSheet draw them into one file. ItemsData.Init runs before ActiveRoom is read, and
 * the result is an exit code.
 */
using TidyRooms.Data;
using TidyRooms.Engine.MonoGame.Tools;
using TidyRooms.Scenes;

namespace TidyRooms.Util;

/// <summary>`--contact-sheet N FILE`: every template of room N, A and B side by side, with its name.</summary>
public static class ContactSheetCommand
{
    public static int Run(int room, string file)
    {
        var resources = GameSetup.CreateResources();
        ItemsData.Init(room);
        var cells = new List<SheetCell>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, data) in ItemsData.ActiveRoom)
        {
            var name = ItemsData.BaseName(key);
            // Keys that share a base name give one cell, made when the first of them comes up.
            if (!seen.Add(name)) continue;
            var files = new List<string?> { resources.FindFile($"Items/Room{room}/{name}") };
            if (name.Contains("_A", StringComparison.Ordinal)) files.Add(resources.FindFile($"Items/Room{room}/{ItemsData.BTemplateName(name)}"));
            foreach (var (_, path) in resources.ChildDrawings($"Items/Room{room}/{name}")) files.Add(resources.FindFile(path));
            cells.Add(new SheetCell(name, files));
        }
        foreach (var tool in new[] { "Duster", "Brush", "Sponge" })
            cells.Add(new SheetCell(tool, [resources.FindFile("Prefabs/Tools/" + tool)]));
        // Only a failed write becomes exit code 1 with a message on the error stream; any other
        // exception goes on to the caller.
        try { ContactSheet.Render($"Room {room}: {cells.Count} templates", cells, file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--contact-sheet: {file} could not be written ({ex.Message})");
            return 1;
        }
        Console.WriteLine($"Contact sheet of room {room} saved to {file}");
        return 0;
    }
}
