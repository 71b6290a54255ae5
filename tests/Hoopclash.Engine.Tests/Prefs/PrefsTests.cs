/*
 * Checks that PlayerPrefs and the device identifier are kept on disk per profile, and that
 * DataPaths picks the right folder and refuses bad names. All of this is static state shared by
 * the process, so the constructor points it at a fresh temporary folder before each test and
 * Dispose moves it away afterwards. Calling DataPaths.Configure again drops the values in memory,
 * which is how the tests imitate a restart: set, save, configure, read. Tests that change an
 * environment variable put the old value back in a finally block.
 */
namespace Hoopclash.Engine.Tests.Prefs;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so the GUID gives every test its own folder and
    /// no saved file leaks into the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hoopclash-prefs-" + Guid.NewGuid().ToString("N"));

    private const string App = "PrefsTestsApp", AppVariable = "PREFS_TESTS_DATA_DIR";

    /// <summary>
    /// Runs before each test and sets the application name again, because some tests replace or
    /// forget it.
    /// </summary>
    public PrefsTests()
    {
        DataPaths.ConfigureApplication(App, AppVariable);
        DataPaths.Configure("player1", _root);
    }

    public void Dispose()
    {
        // Leave the process pointing at a scratch folder, never at the user's real one.
        DataPaths.Configure(DataPaths.DefaultProfile, Path.Combine(Path.GetTempPath(), "hoopclash-prefs-idle"));
        // DirectoryNotFoundException is an IOException, so a test that never wrote a file also
        // ends quietly here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Spells out the folder layout by hand instead of asking DataPaths, so a change to the layout
    /// makes these tests fail.
    /// </summary>
    private string PrefsFile => Path.Combine(_root, App, "profiles", "player1", "prefs.json");

    [Fact]
    public void Preferences_survive_a_restart_of_the_host()
    {
        using (var t = new TestHost())
        {
            PlayerPrefs.SetInt("#tut", 1);
            PlayerPrefs.SetFloat("volume", 0.75f);
            PlayerPrefs.SetString("#language", "tr");
            // Quotes and non-ASCII letters check that the text is escaped and encoded so that it
            // reads back unchanged.
            PlayerPrefs.SetString("name", "Ayşe \"Ace\" Yılmaz");
            t.Step();
        }
        // No Save was called, so the step or the end of the host must have written the file. A
        // leftover .tmp would mean that the write did not finish cleanly.
        Assert.True(File.Exists(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        DataPaths.Configure("player1", _root); // drops what is in memory: the next read comes from disk
        using var t2 = new TestHost();
        Assert.Equal(1, PlayerPrefs.GetInt("#tut"));
        Assert.Equal(0.75f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("tr", PlayerPrefs.GetString("#language"));
        Assert.Equal("Ayşe \"Ace\" Yılmaz", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("#tut"));
    }

    [Fact]
    public void Changes_are_written_soon_after_a_frame_without_an_explicit_save()
    {
        using var t = new TestHost();
        PlayerPrefs.SetInt("#daily", 3);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Writing may lag behind the change, so the loop keeps stepping and sleeping until the
        // file appears. The 30 seconds are only an upper limit; if they run out, the read below
        // throws because there is no file.
        while (!File.Exists(PrefsFile) && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(10); }
        Assert.Contains("\"#daily\": 3", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Kinds_defaults_and_deletion_behave_per_key()
    {
        PlayerPrefs.SetString("k", "text");
        // The key exists but holds a string, so reading it as an int gives the caller's default
        // instead of a conversion or an exception.
        Assert.Equal(7, PlayerPrefs.GetInt("k", 7));
        Assert.Equal("text", PlayerPrefs.GetString("k"));
        PlayerPrefs.SetInt("k", 5); // a key holds one kind
        // SetInt replaced the string under the same key, so the string read now falls back.
        Assert.Equal("fallback", PlayerPrefs.GetString("k", "fallback"));
        Assert.Equal(5, PlayerPrefs.GetInt("k"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("missing", 2.5f));
        // JSON has no number for NaN or infinity, so these two check that the file format has
        // another way to carry them.
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("inf", float.PositiveInfinity);
        PlayerPrefs.DeleteKey("k");
        Assert.False(PlayerPrefs.HasKey("k"));
        PlayerPrefs.Save();

        DataPaths.Configure("player1", _root);
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, PlayerPrefs.GetFloat("inf"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        // Reloading shows that the deletion reached the disk and not just memory.
        DataPaths.Configure("player1", _root);
        Assert.False(PlayerPrefs.HasKey("nan"));
    }

    [Fact]
    public void A_corrupt_file_is_logged_kept_aside_and_treated_as_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        // The file must be in place before Configure, so that the next read loads it and not
        // values already in memory.
        File.WriteAllText(PrefsFile, "{\"ints\": {\"#tut\": 1"); // cut off mid-write by an older version
        DataPaths.Configure("player1", _root);
        // Opened after Configure and before the first read, because it is that read which loads
        // the file and logs the error.
        using var log = new LogCapture();

        Assert.Equal(0, PlayerPrefs.GetInt("#tut"));
        Assert.Contains(log.Errors, e => e.Contains("prefs.json") && e.Contains(".bad"));
        Assert.True(File.Exists(PrefsFile + ".bad"));
        // The copy keeps the damaged text exactly, so a user's values could still be recovered by
        // hand.
        Assert.Equal("{\"ints\": {\"#tut\": 1", File.ReadAllText(PrefsFile + ".bad"));

        // After the failure the store must still work: a new value is saved to prefs.json and read
        // back.
        PlayerPrefs.SetInt("#tut", 2);
        PlayerPrefs.Save();
        DataPaths.Configure("player1", _root);
        Assert.Equal(2, PlayerPrefs.GetInt("#tut"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("c:\\x")]
    [InlineData("name\0")]
    public void Profile_names_that_could_leave_the_folder_are_refused(string profile)
    {
        Assert.Throws<ArgumentException>(() => DataPaths.Configure(profile, _root));
        // The refused call must leave the current profile as it was, so the name has to be checked
        // before any state changes.
        Assert.Equal("player1", DataPaths.Profile);
    }

    [Fact]
    public void Profiles_are_separate_devices_with_their_own_identifier()
    {
        PlayerPrefs.SetInt("skin", 3);
        var id1 = SystemInfo.DeviceUniqueIdentifier;
        // The identifier is 32 lowercase hex digits, and asking twice within a profile gives the
        // same one.
        Assert.Matches("^[0-9a-f]{32}$", id1);
        Assert.Equal(id1, SystemInfo.DeviceUniqueIdentifier);

        // Also shows that underscores, digits and hyphens are allowed in a profile name.
        DataPaths.Configure("player_2-b", _root);
        Assert.False(PlayerPrefs.HasKey("skin"));
        var id2 = SystemInfo.DeviceUniqueIdentifier;
        Assert.NotEqual(id1, id2);

        DataPaths.Configure("player1", _root); // as after a restart
        Assert.Equal(id1, SystemInfo.DeviceUniqueIdentifier);
        Assert.Equal(3, PlayerPrefs.GetInt("skin"));
    }

    [Fact]
    public void The_data_folder_comes_from_the_variable_the_application_names()
    {
        var old = Environment.GetEnvironmentVariable(AppVariable);
        try
        {
            Environment.SetEnvironmentVariable(AppVariable, _root);
            // No root is passed, so the folder has to come from the environment variable set just
            // above.
            DataPaths.Configure("envtest");
            Assert.Equal(Path.Combine(_root, App, "profiles", "envtest"), DataPaths.ProfileFolder);
            PlayerPrefs.SetInt("x", 1);
            PlayerPrefs.Save();
            Assert.True(File.Exists(Path.Combine(_root, App, "profiles", "envtest", "prefs.json")));

            // Another application's variable moves nothing.
            DataPaths.ConfigureApplication("OtherApp", "OTHER_APP_DATA_DIR");
            // The first application's variable is still set at this point, so a root under _root
            // would mean that it was read for the wrong application.
            Assert.False(DataPaths.ProfilesRoot.StartsWith(_root, StringComparison.Ordinal));
            Assert.EndsWith(Path.Combine("OtherApp", "profiles"), DataPaths.ProfilesRoot);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppVariable, old);
        }
    }

    [Fact]
    public void Without_a_start_up_name_the_folder_comes_from_the_assembly_that_declares_it()
    {
        const string variable = "HOOPCLASH_ENGINE_TESTS_DATA_DIR";
        var old = Environment.GetEnvironmentVariable(variable);
        try
        {
            // The constructor has already named an application, and that name would win over the
            // assembly's. The next test's constructor sets it again.
            DataPaths.ForgetApplication();
            Environment.SetEnvironmentVariable(variable, _root);
            DataPaths.Configure("declared");
            Assert.Equal("hoopclash-engine-tests", DataPaths.ApplicationFolder);
            Assert.Equal(Path.Combine(_root, "hoopclash-engine-tests", "profiles", "declared"), DataPaths.ProfileFolder);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, old);
        }
    }

    /// <summary>
    /// The first five rows vary the folder name. The last three keep a good folder and vary the
    /// variable name: a hyphen, a leading digit and an empty string.
    /// </summary>
    [Theory]
    [InlineData("../escape", null)]
    [InlineData("a/b", null)]
    [InlineData("..", null)]
    [InlineData("", null)]
    [InlineData("two words", null)]
    [InlineData("Good", "NOT-A-VARIABLE")]
    [InlineData("Good", "1ST")]
    [InlineData("Good", "")]
    public void Application_folder_names_and_variables_that_could_mislead_are_refused(string folder, string? variable)
    {
        Assert.Throws<ArgumentException>(() => DataPaths.ConfigureApplication(folder, variable));
        Assert.Equal(App, DataPaths.ApplicationFolder);
    }
}
