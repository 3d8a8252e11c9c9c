using TidyRooms.Engine.Settings;

namespace TidyRooms.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-settings").FullName;
    private string FilePath => Path.Combine(_dir, "sub", "settings.json");
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_round_trip_through_an_atomic_save()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("LastLevel", 4);
        s.SetFloat("Volume", 0.25f);
        s.SetString("VremeQuit", "2026-12-23 10:00");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Save();
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.False(s.HasUnsavedChanges);

        var t = SettingsStore.Load(FilePath);
        Assert.Equal(4, t.GetInt("LastLevel"));
        Assert.Equal(0.25f, t.GetFloat("Volume"));
        Assert.Equal("2026-12-23 10:00", t.GetString("VremeQuit"));
        Assert.False(t.HasKey("gone"));
        Assert.Equal(7, t.GetInt("absent", 7));
        Assert.Equal(3, t.GetInt("VremeQuit", 3)); // a text is not an integer: the default answers
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"LastLevel\": {\"type\": \"int\", \"value\": \"high\"}}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var s = SettingsStore.Load(FilePath);
        Assert.False(s.HasKey("LastLevel"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(log.Lines, l => l.Contains("could not be read"));
        s.SetInt("LastLevel", 2);
        s.Save();
        Assert.Equal(2, SettingsStore.Load(FilePath).GetInt("LastLevel"));
    }
}
