/*
 * Checks that NewFile.Write puts a picture under the asked name or, when something already stands
 * there, under the next numbered name. xUnit makes a new instance for each test case, so each case
 * works in its own temporary folder, which Dispose removes. The tests plant files, links and
 * folders there, call the writer, then compare the returned path with what is on disk.
 */
using TidyRooms.Engine.Platform;

namespace TidyRooms.Engine.Tests;

public sealed class NewFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-newfile").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>What stands at the asked name before the save; "precious" is a file no save may touch.</summary>
    public static TheoryData<string> InTheWay => ["nothing", "a picture", "a link to a file", "a dangling link", "a folder"];

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_save_never_replaces_or_follows_what_is_at_its_name(string what)
    {
        var asked = At("room 3.png");
        var precious = At("precious");
        File.WriteAllText(precious, "precious");
        switch (what)
        {
            case "a picture": File.WriteAllText(asked, "earlier picture"); break;
            case "a link to a file": File.CreateSymbolicLink(asked, precious); break;
            case "a dangling link": File.CreateSymbolicLink(asked, At("made by the link")); break;
            case "a folder": Directory.CreateDirectory(asked); break;
        }
        // The name the writer once used for its part file, planted with a link.
        File.CreateSymbolicLink(asked + ".part", precious);

        var written = NewFile.Write(asked, "new picture"u8);

        // The "nothing" case has no switch branch, so the asked name is free and comes back
        // unchanged; anything standing there gives "room 3-2.png".
        Assert.Equal(what == "nothing" ? asked : At("room 3-2.png"), written);
        Assert.Equal("new picture", File.ReadAllText(written));
        Assert.Equal("precious", File.ReadAllText(precious));
        Assert.False(File.Exists(At("made by the link")));
        if (what == "a picture") Assert.Equal("earlier picture", File.ReadAllText(asked));
        // The planted link itself matches *.part, so only entries without a link target count as
        // leftovers.
        Assert.DoesNotContain(Directory.GetFiles(_dir, "*.part"), f => new FileInfo(f).LinkTarget == null);
    }

    [Fact]
    public void Saves_under_one_name_in_the_same_second_all_stay()
    {
        var asked = At("TidyRooms room 1 2026-12-25 07.15.02.png");
        // ToList runs the four writes once; both assertions read names, and a lazy query would
        // write again.
        var names = Enumerable.Range(0, 4).Select(i => NewFile.Write(asked, [(byte)i])).ToList();
        Assert.Equal([asked, At("TidyRooms room 1 2026-12-25 07.15.02-2.png"), At("TidyRooms room 1 2026-12-25 07.15.02-3.png"), At("TidyRooms room 1 2026-12-25 07.15.02-4.png")], names);
        Assert.Equal([0, 1, 2, 3], names.Select(n => (int)File.ReadAllBytes(n)[0]));
    }

    [Fact]
    public void A_save_that_cannot_be_made_throws_and_leaves_nothing()
    {
        var inMissing = At(Path.Combine("no such folder", "x.png"));
        // A missing folder raises DirectoryNotFoundException, a subclass of IOException, hence
        // ThrowsAny.
        Assert.ThrowsAny<IOException>(() => NewFile.Write(inMissing, [1]));
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}
