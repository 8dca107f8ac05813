using Engine.Device;
using Engine.Diagnostics;
using Xunit;

namespace Engine.Tests.Device;

[Collection(EngineStateCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public PreferencesTests() => AppFolders.Configure(["--persistent", _folder.Path]);

    public void Dispose()
    {
        AppFolders.Configure([]);
        _folder.Dispose();
    }

    private string PrefsFile => Path.Combine(_folder.Path, "prefs.json");

    private static void Reopen() => Preferences.Unload();

    [Fact]
    public void Values_survive_a_reopen_with_their_types()
    {
        Preferences.SetInt("level", 12);
        Preferences.SetFloat("volume", 0.35f);
        Preferences.SetString("name", "Ünïcødé \"quoted\"\n名前");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();
        Assert.True(File.Exists(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        Reopen();
        Assert.Equal(12, Preferences.GetInt("level"));
        Assert.Equal(0.35f, Preferences.GetFloat("volume"));
        Assert.Equal("Ünïcødé \"quoted\"\n名前", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.True(Preferences.HasKey("level"));
    }

    [Fact]
    public void Unsaved_changes_are_lost_on_reopen()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Reopen();
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_a_key_as_another_type_gives_the_fallback(string storedAs)
    {
        switch (storedAs)
        {
            case "int":
                Preferences.SetInt("k", 3);
                break;
            case "float":
                Preferences.SetFloat("k", 3f);
                break;
            default:
                Preferences.SetString("k", "3");
                break;
        }
        Assert.Equal(storedAs == "int" ? 3 : -1, Preferences.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 3f : -1f, Preferences.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "3" : "none", Preferences.GetString("k", "none"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_in_force()
    {
        Preferences.SetInt("coins", 100);
        Preferences.Save();
        string saved = File.ReadAllText(PrefsFile);

        // What a crash right after writing the temp file leaves behind: a complete new file that was never renamed.
        File.WriteAllText(PrefsFile + ".tmp", saved.Replace("100", "999"));
        Reopen();
        Assert.Equal(100, Preferences.GetInt("coins"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        // A half-written one is just as harmless.
        File.WriteAllText(PrefsFile + ".tmp", "{\"int\":{\"coi");
        Reopen();
        Assert.Equal(100, Preferences.GetInt("coins"));
        Assert.Equal(saved, File.ReadAllText(PrefsFile));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    [InlineData("{\"string\": {\"a\": null}}")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_kept_aside_and_treated_as_empty(string contents)
    {
        File.WriteAllText(PrefsFile, contents);
        EngineLog.ClearRecent();
        Reopen();

        Assert.Equal(7, Preferences.GetInt("a", 7));
        var lines = new List<LogLine>();
        EngineLog.CopyRecent(lines);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("corrupt"));
        Assert.Equal(contents, File.ReadAllText(PrefsFile + ".corrupt"));

        Preferences.SetInt("a", 8);
        Preferences.Save();
        Reopen();
        Assert.Equal(8, Preferences.GetInt("a"));
    }

    [Fact]
    public void An_unknown_section_is_skipped_and_the_rest_is_read()
    {
        File.WriteAllText(PrefsFile, "{\"colour\": {\"x\": 1}, \"int\": {\"a\": 3}}");
        Reopen();
        Assert.Equal(3, Preferences.GetInt("a"));
        Assert.False(Preferences.HasKey("x"));
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        Preferences.SetFloat("f", 1f);
        Preferences.SetFloat("f", float.NaN);
        Preferences.SetFloat("f", float.PositiveInfinity);
        Preferences.Save();
        Reopen();
        Assert.Equal(1f, Preferences.GetFloat("f"));
    }
}
