/*
 * Tests file access inside the data folder and the preferences stored there. The constructor
 * points DataFolder at a new temporary directory, so relative paths such as "ostrel/a.json"
 * resolve inside it and the tests can inspect the real files. The override and the environment
 * variables are shared by the whole process, so they are put back afterwards.
 */
using Ostrel.Platform.Storage;

namespace Ostrel.Platform.Tests.Storage;

public sealed class DataFilesTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-data-").FullName;

    public DataFilesTests() => DataFolder.Override(_dir);

    public void Dispose()
    {
        // The directory is deleted last, once the override is gone and the host is disposed, so
        // neither is left using a missing folder.
        DataFolder.Override(null);
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Data_folder_follows_the_environment()
    {
        // Kept so that the finally block can restore both values even when an assertion fails.
        var old = (Environment.GetEnvironmentVariable("OSTREL_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("OSTREL_DATA_DIR", _dir);
            Assert.Equal(_dir, DataFolder.Compute());
            Environment.SetEnvironmentVariable("OSTREL_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            // The XDG base gets an Ostrel subfolder, while OSTREL_DATA_DIR above is used exactly
            // as given.
            Assert.Equal("/tmp/xdg/Ostrel", DataFolder.Compute());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // Only the end is compared, as the home directory differs between machines.
            Assert.EndsWith(".local/share/Ostrel", DataFolder.Compute());
        }
        finally
        {
            Environment.SetEnvironmentVariable("OSTREL_DATA_DIR", old.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old.Item2);
        }
    }

    [Fact]
    public void Write_read_replace_move_and_delete()
    {
        Assert.False(DataFiles.Exists("ostrel/a.json"));
        Assert.Null(DataFiles.ReadText("ostrel/a.json"));
        Assert.True(DataFiles.WriteText("ostrel/a.json", "one"));
        Assert.True(DataFiles.WriteTextAtomic("ostrel/a.json", "two"));
        Assert.Equal("two", DataFiles.ReadText("ostrel/a.json"));
        // The atomic write must leave no temporary file beside the target.
        Assert.False(DataFiles.Exists("ostrel/a.json.tmp"));

        Assert.True(DataFiles.WriteBytes("ostrel/b.tmp", [1, 2]));
        // Replace overwrites an existing target, so a.json now holds the two bytes.
        Assert.True(DataFiles.Replace("ostrel/b.tmp", "ostrel/a.json"));
        // An absolute path is accepted when it lies inside the data folder.
        Assert.Equal([1, 2], DataFiles.ReadBytes(Path.Combine(_dir, "ostrel", "a.json")));

        Assert.True(DataFiles.Move("ostrel/a.json", "ostrel/a.json.corrupt"));
        // A missing source gives false, not an exception; deleting twice behaves the same way.
        Assert.False(DataFiles.Move("ostrel/missing", "ostrel/x"));
        Assert.True(DataFiles.Delete("ostrel/a.json.corrupt"));
        Assert.False(DataFiles.Delete("ostrel/a.json.corrupt"));
    }

    /// <summary>
    /// The third path begins inside the folder but climbs two levels after entering one, so it ends
    /// up outside. The check has to look at the resolved path, not its first part.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("ostrel/../../x")]
    public void Paths_leaving_the_folder_are_refused(string path)
    {
        Assert.False(DataFiles.WriteText(path, "x"));
        Assert.Null(DataFiles.ReadText(path));
        Assert.False(DataFiles.Delete(path));
        Assert.Contains(_t.Logged, l => l.Message.Contains("refused"));
    }

    [Fact]
    public void Preferences_persist_across_a_restart()
    {
        Preferences.SetInt("ostrel_deckeditor_columns", 4);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Ada");
        Assert.True(Preferences.Save());
        // Drops the values in memory, so the reads below must come from the saved file.
        Preferences.Reset();
        Assert.Equal(4, Preferences.GetInt("ostrel_deckeditor_columns", 2));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Ada", Preferences.GetString("name"));
        // The key exists but holds text, so reading it as an integer returns the default.
        Assert.Equal(7, Preferences.GetInt("name", 7));
        Preferences.DeleteKey("name");
        Assert.False(Preferences.HasKey("name"));
    }

    [Fact]
    public void Quitting_saves_preferences_and_a_broken_file_starts_empty()
    {
        Preferences.SetInt("k", 1);
        // The backend's close request makes the next step quit the host, and that saves the
        // preferences without a call to Save.
        _t.Backend.CloseRequested = true;
        _t.Step();
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(_dir, Preferences.FileName)));

        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{broken");
        // Forces the file to be read again; content that cannot be parsed gives an empty set of
        // keys and does not throw.
        Preferences.Reset();
        Assert.False(Preferences.HasKey("k"));
    }
}
