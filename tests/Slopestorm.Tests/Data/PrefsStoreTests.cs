/*
 * Compares the plain and the guarded preference store, which write to the same Prefs entries. The
 * guarded store keeps the value readable and adds two companions under the key's name: a digest
 * and the index of the table text used in it. On reading it computes the digest again and answers
 * with the fallback when the two differ. Tests therefore write through a store, alter the raw
 * entries through Prefs, and read again. The last ones replace the settings asset, from which a
 * guarded store takes its texts when it is constructed.
 */
using System.Text.RegularExpressions;
using AppCore;
using Engine;
using Engine.Logging;
using Engine.Storage;

namespace Slopestorm.Tests.Data;

public class Sample
{
    public int Count;
    public string Label = "";
}

public class PrefsStoreTests : EngineTest
{
    private const PrefsKey Key = PrefsKey.CurrentLevel_d_int;
    /// <summary>
    /// Has to stay the exact text of Key, because the tests write through a store under Key and
    /// then look at the raw entry under this name.
    /// </summary>
    private const string Name = "CurrentLevel_d_int";
    /// <summary>
    /// An MD5 digest has 16 bytes, which makes 32 hexadecimal digits.
    /// </summary>
    private static readonly Regex Hex32 = new("^[0-9a-f]{32}$");

    private readonly DefaultPrefsManager _plain;
    private readonly EncryptedPrefs _guarded;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the stores of
    /// another.
    /// </summary>
    public PrefsStoreTests()
    {
        // Built after the host reset, so they see this test's settings.
        _plain = new DefaultPrefsManager(new EngineJsonConverter());
        _guarded = new EncryptedPrefs(new EngineJsonConverter());
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void TheDigestIsLowercaseMd5OfUtf8(string text, string digest) => Assert.Equal(digest, EncryptedPrefs.Digest(text));

    /// <summary>
    /// The value is counted in thousandths and rounded down, not toward zero: 0.5004 is 500.4 and
    /// gives 500, while -0.0004 is -0.4 and gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "500")]
    [InlineData(0.5004f, "500")]
    [InlineData(0.501f, "501")]
    [InlineData(-0.0004f, "-1")]
    [InlineData(-2.5f, "-2500")]
    public void FloatsAreCheckedInWholeThousandths(float value, string text) => Assert.Equal(text, EncryptedPrefs.FloatText(value));

    [Fact]
    public void ThePlainStorePassesValuesStraightThrough()
    {
        Assert.Equal(3, _plain.GetInt(Key, 3));
        _plain.SetInt(Key, 4);
        Assert.Equal(4, _plain.GetInt(Key, 3));
        Assert.Equal(4, Prefs.GetInt(Name, 0));
        // The plain store leaves no digest behind, which is why the guarded store later refuses
        // its values.
        Assert.False(Prefs.HasKey(Name + "_encryption_check"));
    }

    [Fact]
    public void AGuardedIntIsStoredInTheClearWithItsCheckEntries()
    {
        _guarded.SetInt(Key, 42);
        Assert.Equal(42, _guarded.GetInt(Key));
        Assert.Equal(42, Prefs.GetInt(Name, 0));

        string check = Prefs.GetString(Name + "_encryption_check", "");
        // The fallback of -1 lies outside the accepted range, so a missing index entry fails the
        // range check below.
        int index = Prefs.GetInt(Name + "_used_key", -1);
        Assert.Matches(Hex32, check);
        Assert.InRange(index, 0, 9);
        // Rebuilds the digest by hand: type word, private key, the table text at the stored index,
        // then the value, joined by underscores. A change to that layout makes values already
        // saved fail their check.
        string expected = EncryptedPrefs.Digest(
            $"int_{GuardedStoreSecrets.DefaultPrivateKey}_{GuardedStoreSecrets.DefaultKeyTable()[index]}_42");
        Assert.Equal(expected, check);
    }

    [Fact]
    public void AGuardedValueEditedByHandReadsAsTheFallback()
    {
        _guarded.SetInt(Key, 42);
        // Only the value changes. The stored digest still belongs to 42, so 43 does not match it
        // and the caller's 7 comes back.
        Prefs.SetInt(Name, 43);
        Assert.Equal(7, _guarded.GetInt(Key, 7));
        // Presence does not depend on the check: a value that is refused on reading still counts
        // as stored.
        Assert.True(_guarded.HasKey(Key));

        _guarded.SetString(Key, "hello");
        Assert.Equal("hello", _guarded.GetString(Key));
        Prefs.SetString(Name, "hellO");
        Assert.Equal("", _guarded.GetString(Key));
    }

    /// <summary>
    /// 0.5 is checked as "500". An edit to 0.5009 still gives 500 and passes, and the edited number
    /// is returned; 0.501 gives 501 and 0.4999 gives 499, so both are refused.
    /// </summary>
    [Theory]
    [InlineData(0.5004f, true)]
    [InlineData(0.5009f, true)]
    [InlineData(0.501f, false)]
    [InlineData(0.4999f, false)]
    public void AGuardedFloatPassesWhileItsThousandthsAreUnchanged(float edited, bool passes)
    {
        _guarded.SetFloat(Key, 0.5f);
        Prefs.SetFloat(Name, edited);
        Assert.Equal(passes ? edited : -1f, _guarded.GetFloat(Key, -1f));
    }

    [Theory]
    [InlineData("_encryption_check")]
    [InlineData("_used_key")]
    public void AMissingOrChangedCompanionEntryFailsTheCheck(string companion)
    {
        _guarded.SetInt(Key, 42);
        if (companion == "_used_key")
        {
            int index = Prefs.GetInt(Name + companion, 0);
            // Moves to the next index and wraps from 9 to 0. The index stays inside the table, so
            // the refusal comes from the differing digest and not from the range.
            Prefs.SetInt(Name + companion, (index + 1) % 10);
        }
        else
        {
            Prefs.DeleteKey(Name + companion);
        }
        Assert.Equal(-1, _guarded.GetInt(Key, -1));
    }

    /// <summary>
    /// 10 is the first index past the table's ten entries and -1 the last one before it. Both must
    /// lead to the fallback instead of an out-of-range exception.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AStoredIndexOutsideTheTableFailsTheCheckWithoutThrowing(int index)
    {
        _guarded.SetInt(Key, 42);
        Prefs.SetInt(Name + "_used_key", index);
        Assert.Equal(-1, _guarded.GetInt(Key, -1));
    }

    [Fact]
    public void DeleteKeyRemovesTheValueAndBothCompanions()
    {
        _guarded.SetInt(Key, 42);
        _guarded.DeleteKey(Key);
        Assert.False(Prefs.HasKey(Name));
        Assert.False(Prefs.HasKey(Name + "_encryption_check"));
        Assert.False(Prefs.HasKey(Name + "_used_key"));
    }

    [Fact]
    public void AValueWrittenByThePlainStoreFailsInTheGuardedStore()
    {
        // No companions exist for these entries, so a missing check counts as a failed one.
        _plain.SetInt(Key, 42);
        Assert.Equal(-1, _guarded.GetInt(Key, -1));
        _plain.SetFloat(PrefsKey.VolumeSound_d_float, 0.5f);
        Assert.Equal(-1f, _guarded.GetFloat(PrefsKey.VolumeSound_d_float, -1f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearOnEitherStoreEmptiesBoth(bool clearGuarded)
    {
        _guarded.SetInt(Key, 1);
        // One entry from each store, under different keys, so clearing through either store must
        // also remove what the other wrote.
        _plain.SetFloat(PrefsKey.VolumeMusic_d_float, 0.5f);
        ((IPrefsManager)(clearGuarded ? _guarded : _plain)).Clear();

        Assert.False(Prefs.HasKey(Name));
        Assert.False(Prefs.HasKey(Name + "_encryption_check"));
        Assert.False(Prefs.HasKey(Name + "_used_key"));
        Assert.False(Prefs.HasKey("VolumeMusic_d_float"));
    }

    [Fact]
    public void StructuredValuesRoundTripThroughBothStores()
    {
        _plain.Set(Key, new Sample { Count = 3, Label = "a" });
        var plain = _plain.Get<Sample>(Key)!;
        Assert.Equal((3, "a"), (plain.Count, plain.Label));

        // The type word in a key's name does not limit what it can hold: here a float key takes a
        // whole object.
        _guarded.Set(PrefsKey.VolumeSound_d_float, new Sample { Count = 4, Label = "b" });
        var guarded = _guarded.Get<Sample>(PrefsKey.VolumeSound_d_float)!;
        Assert.Equal((4, "b"), (guarded.Count, guarded.Label));

        var fallback = new Sample();
        // With nothing stored the caller gets its own fallback instance back, not a copy.
        Assert.Same(fallback, _plain.Get(PrefsKey.VolumeMusic_d_float, fallback));
        Assert.Same(fallback, _guarded.Get(PrefsKey.VolumeMusic_d_float, fallback));
    }

    [Fact]
    public void ThePlainStoreLogsABadConversionOnceAndAnswersTheTypesDefault()
    {
        Prefs.SetString(Name, "{not json");
        // The fallback covers a missing entry only. Text that is present but cannot be converted
        // gives the type's default, here null, and not the object with Count 5.
        var result = _plain.Get(Key, new Sample { Count = 5 });

        Assert.Null(result);
        Assert.Single(LogLines, l => l.Kind == LogKind.Error);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AMissingEntryReadsAsTheTypesDefaultInBothStoresWithoutAWord(bool guarded, bool tampered)
    {
        // Three cases end the same way: nothing stored seen by the plain store, nothing stored
        // seen by the guarded one, and a guarded value whose text was swapped.
        IPrefsManager store = guarded ? _guarded : _plain;
        if (tampered)
        {
            // A guarded value whose check fails reads as nothing stored.
            _guarded.Set(Key, new Sample { Count = 2 });
            Prefs.SetString(Name, "{\"Count\":3}");
        }

        Assert.Null(store.Get<Sample>(Key));
        Assert.Equal(0, store.Get<int>(Key));
        Assert.Null(store.Get<string>(Key));
        // Neither a missing entry nor a failed check is logged, unlike a failed conversion in the
        // plain store.
        Assert.Empty(LogLines);
    }

    [Fact]
    public void TheGuardedStoreLetsABadConversionReachTheCaller()
    {
        // SetString writes a matching digest for the broken text, so the check passes and the
        // conversion itself is what fails.
        _guarded.SetString(Key, "{not json");
        Assert.ThrowsAny<Exception>(() => _guarded.Get<Sample>(Key));
        Assert.ThrowsAny<Exception>(() => _guarded.Get(Key, new Sample()));
    }

    [Fact]
    public void TextKeysHoldPlainText()
    {
        // The text is stored without the quotes that JSON would put around it.
        _plain.Set(Key, "plain words");
        Assert.Equal("plain words", Prefs.GetString(Name, ""));
        Assert.Equal("plain words", _plain.Get<string>(Key));
    }

    [Fact]
    public void TheGuardedTextsComeFromTheSettingsAsset()
    {
        _guarded.SetInt(Key, 42);
        // Registered after _guarded was built, so that store keeps the earlier key and only
        // otherBuild picks up the new one.
        Resources.Register(AppCoreSettings.ResourcePath, new AppCoreSettings { GuardedStorePrivateKey = "Zz9Zz9Zz9Zz9Zz9Zz9Zz" });
        var otherBuild = new EncryptedPrefs(new EngineJsonConverter());

        Assert.Equal(-1, otherBuild.GetInt(Key, -1));
        otherBuild.SetInt(Key, 43);
        Assert.Equal(43, otherBuild.GetInt(Key, -1));
        // The write of 43 replaced the shared entries with a digest made from the new key, so now
        // the first store is the one that refuses.
        Assert.Equal(-1, _guarded.GetInt(Key, -1));
    }

    /// <summary>
    /// The second key is as long as the one accepted in the test above but ends in an exclamation
    /// mark. A null leaves the key alone and breaks the table instead.
    /// </summary>
    [Theory]
    [InlineData("short", false)]
    [InlineData("x0ff7At4rypznOum7UG!", false)]
    [InlineData(null, true)]
    public void AMalformedSettingIsReportedWithoutItsTextAndTheBuiltInTextsAreUsed(string? key, bool badTable)
    {
        var settings = new AppCoreSettings();
        if (key != null)
        {
            settings.GuardedStorePrivateKey = key;
        }
        if (badTable)
        {
            settings.GuardedStoreKeyTable = new[] { "tooFew12", "secretAA" };
        }
        Resources.Register(AppCoreSettings.ResourcePath, settings);

        var store = new EncryptedPrefs(new EngineJsonConverter());
        // Built a second time so that the single error expected below also proves the report is
        // not repeated for each store.
        _ = new EncryptedPrefs(new EngineJsonConverter());
        store.SetInt(Key, 42);

        var error = Assert.Single(LogLines, l => l.Kind == LogKind.Error);
        Assert.DoesNotContain(key ?? "secretAA", error.Message);
        // Written with the built-in texts, so a store over the defaults accepts it.
        Resources.Unregister(AppCoreSettings.ResourcePath);
        Assert.Equal(42, new EncryptedPrefs(new EngineJsonConverter()).GetInt(Key, -1));
    }
}
