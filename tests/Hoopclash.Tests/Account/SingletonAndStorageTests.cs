/*
 * Covers the one-instance rule of Singleton and the encoded preference store, on a GameHost whose
 * data lies in a temporary directory. xUnit builds the class anew for each test, so the
 * constructor sets the directory and clears the preferences before starting the host. Dispose ends
 * the host before deleting the files.
 */
using System.Text;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Account;

public sealed class SingletonAndStorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-storage-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public SingletonAndStorageTests()
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", _dir);
        DataPaths.Configure("storage-tests");
        PlayerPrefs.DeleteAll();
        _host = new GameHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Keeper : Singleton<Keeper> { }

    public sealed class Choice
    {
        public int iType;
    }

    [Fact]
    public void Second_singleton_destroys_its_own_object_and_the_first_stays()
    {
        var first = new GameObject("a").AddComponent<Keeper>();
        var secondGo = new GameObject("b");
        secondGo.AddComponent<Keeper>();
        // The checks follow a whole frame, so the destruction has had time to take effect.
        _host.Step();
        Assert.Same(first, Keeper.Instance);
        Assert.True(secondGo.IsDestroyed);
        GameObject.Destroy(first.GameObject);
        _host.Step();
        Assert.Null(Keeper.Instance);
    }

    [Fact]
    public void Encoded_form_is_base64_of_utf16le_json()
    {
        var encoded = Storage.ToEncodedJSON(new Choice { iType = 0 });
        var bytes = Convert.FromBase64String(encoded);
        // The JSON has 11 characters at two bytes each, so 22 also proves there is no byte order
        // mark.
        Assert.Equal(22, bytes.Length);
        Assert.Equal("{\"iType\":0}", Encoding.Unicode.GetString(bytes));
        Assert.Equal("{\"iType\":0}", Storage.FromEncodedJSON(encoded));
    }

    [Fact]
    public void Write_always_encodes_and_reads_back_only_with_decoding()
    {
        Assert.True(Storage.Write("k", new Choice { iType = 2 }, false));
        Assert.True(Storage.Read<Choice>("k", out var value, true));
        Assert.Equal(2, value.iType);
        // The false given to Write did not turn encoding off: a plain read fails and yields null.
        Assert.False(Storage.Read<Choice>("k", out var raw, false));
        Assert.Null(raw);
        Assert.False(Storage.Read<Choice>("never-written", out var missing, true));
        Assert.Null(missing);
    }

    [Fact]
    public void Stored_choice_survives_a_restart()
    {
        Storage.Write("#login", new Choice { iType = 1 }, true);
        PlayerPrefs.Save();
        // The save must come before this, and the next host must use the same directory. Dispose
        // of the test class disposes this host a second time.
        _host.Dispose();
        DataPaths.Configure("storage-tests");
        using var again = new GameHost();
        Assert.True(Storage.Read<Choice>("#login", out var v, true));
        Assert.Equal(1, v.iType);
    }
}
