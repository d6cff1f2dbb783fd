/*
 * Runs the same expectations against both preference stores, so that a game sees no difference
 * when it falls back to memory. A theory receives a back end name from Backends and passes it to
 * Use, which must run before the first Prefs call because Prefs is static and holds the current
 * back end. The sandbox provides the folder and collects the log, and is disposed after each test.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The preference semantics, on the in-memory back end and on the SQLite file alike.</summary>
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so each case gets its own sandbox.
    /// </summary>
    private readonly StorageSandbox _sandbox = new();

    public static TheoryData<string> Backends => new() { "memory", "file" };

    public void Dispose() => _sandbox.Dispose();

    private void Use(string backend)
    {
        if (backend == "file")
        {
            // The collected log is the failure message, so a failed open shows its cause.
            Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);
        }
        else
        {
            Prefs.UseInMemory();
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void AbsentKeysAnswerTheDefaults(string backend)
    {
        Use(backend);

        Assert.False(Prefs.HasKey("missing"));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal(0f, Prefs.GetFloat("missing"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(-3, Prefs.GetInt("missing", -3));
        Assert.Equal(2.5f, Prefs.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", Prefs.GetString("missing", "fallback"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void AValueReadAsAnotherTypeAnswersTheDefault(string backend)
    {
        Use(backend);
        Prefs.SetInt("int", 7);
        Prefs.SetFloat("float", 1.5f);
        Prefs.SetString("text", "12");

        // Values are not converted: the int 7 is not read as 7f, and the text "12" below is not
        // parsed as 12.
        Assert.Equal(-1f, Prefs.GetFloat("int", -1f));
        Assert.Equal("none", Prefs.GetString("int", "none"));
        Assert.Equal(-1, Prefs.GetInt("float", -1));
        Assert.Equal("none", Prefs.GetString("float", "none"));
        Assert.Equal(-1, Prefs.GetInt("text", -1));
        Assert.Equal(-1f, Prefs.GetFloat("text", -1f));

        // Overwriting with another type replaces the type too.
        Prefs.SetString("int", "now text");
        Assert.Equal(0, Prefs.GetInt("int"));
        Assert.Equal("now text", Prefs.GetString("int"));
        Assert.True(Prefs.HasKey("int"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void DeleteKeyAndDeleteAllRemoveValues(string backend)
    {
        Use(backend);
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetString("c", "3");

        Prefs.DeleteKey("a");
        // Deleting an absent key is allowed; the check for no errors at the end covers this call.
        Prefs.DeleteKey("never written");
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(5, Prefs.GetInt("a", 5));
        Assert.Equal(2, Prefs.GetInt("b"));

        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
        Assert.Empty(_sandbox.Errors);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void KeysAndTextsWithSqlSyntaxRoundTrip(string backend)
    {
        Use(backend);
        // The quote after "a" would end an SQL literal if the key were pasted into a statement.
        // The test later asks for "a" to show that the key was not cut there.
        const string key = "a'; DROP TABLE prefs; --\"";
        // The NUL in the middle would shorten the text if it were handled as a zero-terminated
        // string.
        const string text = "x'); DELETE FROM prefs; -- \"é\u0000日本\"";
        Prefs.SetString(key, text);
        Prefs.SetInt("plain", 4);

        if (backend == "file")
        {
            // Opens the file again so that the reads below show what was stored in it. The memory
            // case skips this, since OpenDefault would replace its store.
            Assert.True(Prefs.OpenDefault());
        }
        Assert.Equal(text, Prefs.GetString(key));
        Assert.Equal(4, Prefs.GetInt("plain"));
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void ANullKeyIsReportedAndAnswersTheDefault()
    {
        string nullKey = null!;

        Prefs.SetInt(nullKey, 3);

        Assert.Equal(9, Prefs.GetInt(nullKey, 9));
        Assert.False(Prefs.HasKey(nullKey));
        Assert.Contains(_sandbox.Errors, m => m.Contains("key is null", StringComparison.Ordinal));
    }

    [Fact]
    public void UseBackendDisposesTheBackendItReplaces()
    {
        var first = new TrackingBackend();
        Prefs.UseBackend(first);
        Prefs.SetInt("k", 1);

        Prefs.UseInMemory();

        Assert.True(first.Disposed);
        // Values are not carried over from the replaced back end.
        Assert.False(Prefs.HasKey("k"));
    }

    /// <summary>
    /// Forwards the calls to an in-memory store so that it works as a real back end, and adds a
    /// flag that shows whether Prefs disposed it.
    /// </summary>
    private sealed class TrackingBackend : IPrefsBackend
    {
        private readonly InMemoryPrefsBackend _inner = new();

        public bool Disposed { get; private set; }

        public bool TryGet(string key, out PrefValue value) => _inner.TryGet(key, out value);

        public void Set(string key, PrefValue value) => _inner.Set(key, value);

        public bool HasKey(string key) => _inner.HasKey(key);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public void DeleteAll() => _inner.DeleteAll();

        public void Dispose() => Disposed = true;
    }
}
