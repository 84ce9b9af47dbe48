/*
 * Checks the preference store against a real SQLite file in the fixture's folder: values,
 * defaults, deletion, saving, damaged entries, refused writes and misuse. The usual path is to
 * write through one store, dispose it, then open a second on the same folder, so that the later
 * reads can only come from disk. Set, Get and AssertSame let one theory cover int, float and
 * string by the runtime type of a boxed value. Some tests open their own SQLite connection or look
 * at the write-ahead log to see what the store's methods don't show.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own fixture and Dispose
/// runs after it.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Picks the setter by the boxed type. Anything but int or float is cast to string, so another
    /// type throws instead of being stored wrongly.
    /// </summary>
    static void Set(PreferenceStore s, string key, object value)
    {
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            default: s.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Only the type of like matters, not its value. The defaults differ from the values under
    /// test, so a missing entry can't pass for a stored one.
    /// </summary>
    static object Get(PreferenceStore s, string key, object like) => like switch
    {
        int => s.GetInt(key, -12345),
        float => s.GetFloat(key, -12345f),
        _ => s.GetString(key, "<default>"),
    };

    static void AssertSame(object expected, object actual)
    {
        // Floats are compared by their bits because == treats -0f and 0f as equal, though their
        // bits are 0x80000000 and 0, and treats NaN as unequal to itself.
        if (expected is float f)
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual));
        else
            Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Covers the edges of each type, and keys as well as values: an empty key is valid, and a key
    /// holding SQL must be stored as plain text.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Currency", 0 },
        { "Currency", 2500 },
        { "neg", -1 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "MasterVolume", 0.75f },
        { "tenth", 0.1f },
        { "negzero", -0f },
        { "tiny", float.Epsilon },
        { "huge", float.MaxValue },
        { "inf", float.PositiveInfinity },
        { "nan", float.NaN },
        { "PlayerName", "Rider" },
        { "empty", "" },
        { "unicode", "Ünïcødé ✓ 😀 日本" },
        { "nul", "a\0b" },
        { "quote'; DROP TABLE prefs; --", "it's \"quoted\"" },
        { "long", new string('x', 100_000) },
        { "", "empty key" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_reads_back_exactly_before_and_after_reopening(string key, object value)
    {
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            Set(store, key, value);
            AssertSame(value, Get(store, key, value));
        }
        using (var reopened = PreferenceStore.Open(fx.Folder))
        {
            // Shows that the entry itself reached the file, apart from what the typed getter
            // returns.
            Assert.True(reopened.HasKey(key));
            AssertSame(value, Get(reopened, key, value));
        }
        // The fixture's log spans both openings, so a warning or error from either one fails the
        // case.
        Assert.DoesNotContain(fx.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Absent_keys_give_the_default()
    {
        using var store = PreferenceStore.Open(fx.Folder);
        Assert.False(store.HasKey("UnlockedLevels"));
        Assert.Equal(0, store.GetInt("UnlockedLevels"));
        Assert.Equal(1, store.GetInt("UnlockedLevels", 1));
        Assert.Equal(0f, store.GetFloat("MasterVolume"));
        Assert.Equal(1f, store.GetFloat("MasterVolume", 1f));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.Equal("Player", store.GetString("PlayerName", "Player"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(7f)]
    [InlineData("7")]
    public void A_key_read_as_another_type_gives_the_default(object stored)
    {
        using var store = PreferenceStore.Open(fx.Folder);
        Set(store, "k", stored);
        // The second round shows that reading as the wrong type neither changes nor removes the
        // stored value.
        for (int round = 0; round < 2; round++)
        {
            Assert.True(store.HasKey("k"));
            // Each check is skipped for the stored type itself. No conversion is made between
            // types: a stored 7f read as an int gives -1, not 7.
            if (stored is not int) Assert.Equal(-1, store.GetInt("k", -1));
            if (stored is not float) Assert.Equal(-1f, store.GetFloat("k", -1f));
            if (stored is not string) Assert.Equal("none", store.GetString("k", "none"));
            AssertSame(stored, Get(store, "k", stored));
        }
    }

    [Fact]
    public void Setting_another_type_replaces_the_value_for_good()
    {
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            store.SetInt("BestTime", 90);
            store.SetString("BestTime", "01:30");
        }
        using var reopened = PreferenceStore.Open(fx.Folder);
        // A key holds one value of one type, so the earlier 90 must not come back once the string
        // has replaced it.
        Assert.Equal(-1, reopened.GetInt("BestTime", -1));
        Assert.Equal("01:30", reopened.GetString("BestTime"));
    }

    [Fact]
    public void Null_string_is_stored_as_empty()
    {
        using var store = PreferenceStore.Open(fx.Folder);
        store.SetString("PlayerName", null);
        // Null counts as a value being set, not as a deletion, so the default is not used.
        Assert.True(store.HasKey("PlayerName"));
        Assert.Equal("", store.GetString("PlayerName", "default"));
    }

    [Fact]
    public void DeleteKey_removes_one_key_now_and_after_reopening()
    {
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.DeleteKey("a");
            // Deleting a key that was never set must pass without an exception.
            store.DeleteKey("never-set");
            Assert.False(store.HasKey("a"));
            Assert.Equal(0, store.GetInt("a"));
            // Deleted then set again must come back.
            store.SetString("c", "x");
            store.DeleteKey("c");
            store.SetString("c", "y");
        }
        using var reopened = PreferenceStore.Open(fx.Folder);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2f, reopened.GetFloat("b"));
        Assert.Equal("y", reopened.GetString("c"));
        // Only b and c remain, so the deleted key leaves no entry behind in the file.
        Assert.Equal(2, reopened.Count);
    }

    [Fact]
    public void DeleteAll_clears_everything_and_later_writes_persist()
    {
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            for (int i = 0; i < 20; i++) store.SetInt("k" + i, i);
            store.DeleteAll();
            Assert.Equal(0, store.Count);
            Assert.False(store.HasKey("k3"));
            // Reuses a deleted key with a new value, so 33 after reopening can't be mistaken for
            // the old 3.
            store.SetInt("k3", 33);
        }
        using var reopened = PreferenceStore.Open(fx.Folder);
        Assert.Equal(1, reopened.Count);
        Assert.Equal(33, reopened.GetInt("k3"));
    }

    [Fact]
    public void Save_leaves_every_value_in_the_main_file_alone()
    {
        string copy = Path.Combine(fx.Folder, "copy");
        Directory.CreateDirectory(copy);
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            store.SetInt("Currency", 500);
            store.SetString("PlayerName", "Ana");
            store.Save();
            // Only the main file, as if the write-ahead log had been lost.
            File.Copy(fx.StorePath, Path.Combine(copy, PreferenceStore.FileName));
        }
        using var fromCopy = PreferenceStore.Open(copy);
        Assert.Equal(500, fromCopy.GetInt("Currency"));
        Assert.Equal("Ana", fromCopy.GetString("PlayerName"));
    }

    /// <summary>
    /// NaN is the case that a plain == check would get wrong: it never equals itself, so each set
    /// would look like a change.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    [InlineData("same")]
    public void Setting_an_unchanged_value_writes_nothing(object value)
    {
        using var store = PreferenceStore.Open(fx.Folder);
        Set(store, "k", value);
        // In write-ahead mode a commit appends to this log, so its length shows whether anything
        // was written.
        long walBefore = new FileInfo(fx.StorePath + "-wal").Length;
        for (int i = 0; i < 20; i++) Set(store, "k", value);
        Assert.Equal(walBefore, new FileInfo(fx.StorePath + "-wal").Length);

        // A real change is written, so the check above could have seen growth.
        Set(store, "k", value is string ? "other" : value is int ? 4 : (object)1.5f);
        Assert.True(new FileInfo(fx.StorePath + "-wal").Length > walBefore);
    }

    [Fact]
    public void Entries_of_unknown_form_are_kept_with_a_warning_and_read_as_defaults()
    {
        using (var store = PreferenceStore.Open(fx.Folder)) store.SetInt("good", 1);
        // With pooling off, disposing this connection really closes the file before the store
        // opens it again.
        using (var raw = new SqliteConnection($"Data Source={fx.StorePath};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // Four entries that can't be read as they claim: a kind the store doesn't know, text
            // under an int's kind, a number above int.MaxValue (2147483647), and a blob under a
            // string's kind.
            cmd.CommandText =
                "INSERT INTO prefs (key, kind, value) VALUES ('unknownKind', 9, 1), ('intAsText', 1, 'abc'), " +
                "('bigInt', 1, 5000000000), ('stringAsBlob', 3, x'00ff')";
            cmd.ExecuteNonQuery();
        }
        using var reopened = PreferenceStore.Open(fx.Folder);
        // The good entry and the four odd ones all count, so none was dropped on loading.
        Assert.Equal(5, reopened.Count);
        Assert.Equal(1, reopened.GetInt("good"));
        Assert.True(reopened.HasKey("intAsText"));
        Assert.Equal(0, reopened.GetInt("intAsText"));
        // GetValue gives the raw number as a long, while the typed getters fall back to their
        // default.
        Assert.Equal(5000000000L, reopened.GetValue("bigInt"));
        Assert.Contains(fx.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("4 entries of unknown form"));
    }

    [Fact]
    public void A_refused_write_is_logged_and_kept_for_this_run()
    {
        using var store = PreferenceStore.Open(fx.Folder);
        store.SetInt("Currency", 1);
        using (var other = new SqliteConnection($"Data Source={fx.StorePath};Pooling=False"))
        {
            other.Open();
            using var lockCmd = other.CreateCommand();
            // Holds SQLite's write lock from a second connection, so the store's next write is
            // refused. Disposing that connection without a commit rolls back and frees the lock.
            lockCmd.CommandText = "BEGIN EXCLUSIVE";
            lockCmd.ExecuteNonQuery();

            // The refused write must not throw: the new value is served from memory and the error
            // names the key.
            store.SetInt("Currency", 2);
            Assert.Equal(2, store.GetInt("Currency"));
            Assert.Contains(fx.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("\"Currency\""));
        }
        // Once the lock is gone, writes reach the file again.
        store.SetInt("Currency", 3);
        // Closed by hand so the reopened store reads the finished file. The using disposes it
        // again at the end, so a second Dispose must be harmless.
        store.Dispose();
        using var reopened = PreferenceStore.Open(fx.Folder);
        Assert.Equal(3, reopened.GetInt("Currency"));
    }

    [Fact]
    public void Misuse_throws()
    {
        var store = PreferenceStore.Open(fx.Folder);
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        // Assert.Throws wants the exact type, so an ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => PreferenceStore.Open(""));
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }

    [Fact]
    public void In_memory_store_behaves_alike_without_a_file()
    {
        using var store = PreferenceStore.InMemory();
        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.DeleteKey("b");
        // Save has no file to write to here, but must still be callable.
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b"));
        store.DeleteAll();
        Assert.Equal(0, store.Count);
    }
}
