/*
 * Runs PreferenceStore on real files while the storage under it fails, and checks values, health,
 * log and player notices. The tests write known data, break the table, the bytes, the free space
 * or the write access, then open the store on the result. Sql and RawRow go around the store, so
 * what lies in the file can be told from what the store makes of it. Tests that need a mount list
 * it in the shared list of mounts, and Dispose takes those off before the fixture deletes its
 * folder.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Dustline.Engine.Tests.Storage;

/// <summary>
/// The store against real faults of its disk: full, read-only, rows it cannot read, damaged files.
/// What matters each time: no saved value is lost or replaced, the file is kept, and the player is told.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so every case gets its own
    /// folder and log lines.
    /// </summary>
    readonly StoreFixture fx = new();
    readonly ITestOutputHelper output;
    /// <summary>
    /// Mounts still to be undone, oldest first. A path goes in only once its mount has succeeded,
    /// and comes out if the test unmounts it itself.
    /// </summary>
    readonly List<string> mounted = new();

    public StoreFaultTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // Unmounting must come before fx.Dispose, whose recursive delete would otherwise run into
        // the mounts. The newest goes first, so a mount lying on or inside an earlier one is off
        // before it.
        for (int i = mounted.Count - 1; i >= 0; i--) Mounts.Unmount(mounted[i]);
        fx.Dispose();
    }

    /// <summary>
    /// A null reason means the mount worked and the test goes on. Otherwise the caller returns at
    /// once: the runner counts the test as passed, and only this output line tells that it did not
    /// run.
    /// </summary>
    bool Skip(string? why)
    {
        if (why == null) return false;
        output.WriteLine("SKIPPED: " + why);
        return true;
    }

    /// <summary>
    /// Closes the store before returning, so the caller can damage, mount over or reopen a file
    /// nobody holds. These three keys are what AssertProgress expects and what the row count of 3
    /// further down rests on.
    /// </summary>
    static void WriteProgress(string folder, int coins = 1234)
    {
        using var store = PreferenceStore.Open(folder);
        Assert.True(store.IsPersistent);
        store.SetInt("Currency", coins);
        store.SetInt("UnlockedLevels", 5);
        store.SetString("PlayerName", "Ana");
    }

    static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep its handle into the steps that follow.
        using var raw = new SqliteConnection($"Data Source={path};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static (object? Kind, object? Value) RawRow(string path, string key)
    {
        using var raw = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "SELECT kind, value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), $"no row \"{key}\"");
        // Blobs as hex, so rows compare by content.
        static object? Plain(object v) => v is DBNull ? null : v is byte[] b ? "x'" + Convert.ToHexString(b) + "'" : v;
        // Integers come back as long and a blob as text: the stringAsBlob row reads as (3L,
        // "x'00FF'"). Two byte arrays in a tuple would compare by reference and never match.
        return (Plain(r.GetValue(0)), Plain(r.GetValue(1)));
    }

    static void AssertProgress(PreferenceStore store, int coins = 1234)
    {
        Assert.Equal(coins, store.GetInt("Currency"));
        Assert.Equal(5, store.GetInt("UnlockedLevels"));
        Assert.Equal("Ana", store.GetString("PlayerName"));
    }

    /// <summary>
    /// The prefix test lets the store file and companions named after it, such as the -wal log,
    /// pass. What remains is anything else the store left in the folder, and callers expect none.
    /// </summary>
    string[] OtherFiles(string folder) =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Where(n => !n!.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal) && n != "filler").ToArray()!;

    // ---- rows the store cannot read ----

    public static TheoryData<string, string> OddRows => new()
    {
        // key, the kind and value columns as SQL
        { "nullKind", "NULL, 5" },
        { "nullInt", "1, NULL" },
        { "intAsText", "1, '1234'" },
        { "bigInt", "1, 5000000000" },
        { "stringAsBlob", "3, x'00ff'" },
        { "floatAsText", "2, 'fast'" },
        { "unknownKind", "9, 1" },
        { "kindAsText", "'int', 7" },
    };

    /// <summary>
    /// The columns text is spliced into the INSERT as it stands, so each OddRows entry must hold
    /// two valid SQL literals, kind first.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddRows))]
    public void A_row_of_unknown_form_is_kept_as_found_and_never_replaced_unseen(string key, string columns)
    {
        WriteProgress(fx.Folder);
        // A table made by something else, without our NOT NULL, as a hand-edited file may have.
        Sql(fx.StorePath, "ALTER TABLE prefs RENAME TO old; CREATE TABLE prefs (key TEXT PRIMARY KEY, kind, value); " +
                          $"INSERT INTO prefs SELECT * FROM old; DROP TABLE old; INSERT INTO prefs VALUES ('{key}', {columns})");
        // Read back from the file rather than taken from the test data. Columns declared without a
        // type convert nothing, so '1234' is still text here.
        var original = RawRow(fx.StorePath, key);

        using (var store = PreferenceStore.Open(fx.Folder))
        {
            Assert.True(store.IsPersistent);
            AssertProgress(store);
            // The key counts as present although no getter can read its value.
            Assert.True(store.HasKey(key));
            Assert.True(store.IsUnreadable(key));
            // No odd row holds -7 or "d", so getting them back proves the caller's default was
            // used.
            Assert.Equal(-7, store.GetInt(key, -7));
            Assert.Equal(-7f, store.GetFloat(key, -7f));
            Assert.Equal("d", store.GetString(key, "d"));
        }
        // Reading gave defaults and wrote nothing.
        Assert.Equal(original, RawRow(fx.StorePath, key));

        using (var store = PreferenceStore.Open(fx.Folder))
        {
            // Writing to the key is what moves the odd row: it goes to the key with "-unreadable"
            // added, and the plain key takes the new value.
            store.SetInt(key, 1);
            Assert.Equal(1, store.GetInt(key));
            Assert.False(store.IsUnreadable(key));
            Assert.True(store.IsUnreadable(key + "-unreadable"));
        }
        Assert.Equal(original, RawRow(fx.StorePath, key + "-unreadable"));
        using var reopened = PreferenceStore.Open(fx.Folder);
        Assert.Equal(1, reopened.GetInt(key));
        // A blob gets the same hex form as in RawRow, or it could not equal the original.
        object? kept = reopened.GetValue(key + "-unreadable");
        Assert.Equal(original.Value, kept is byte[] b ? "x'" + Convert.ToHexString(b) + "'" : kept);
        Assert.Contains(fx.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(key + "-unreadable"));
    }

    [Fact]
    public void Rows_without_a_usable_key_are_skipped_without_harm()
    {
        WriteProgress(fx.Folder);
        // With no type and no primary key, the key column keeps 42 as an integer. A TEXT column
        // would turn it into the usable key "42".
        Sql(fx.StorePath, "ALTER TABLE prefs RENAME TO old; CREATE TABLE prefs (key, kind, value); " +
                          "INSERT INTO prefs SELECT * FROM old; DROP TABLE old; INSERT INTO prefs VALUES (NULL, 1, 3), (42, 1, 4), (x'01', NULL, NULL)");
        using var store = PreferenceStore.Open(fx.Folder);
        Assert.True(store.IsPersistent);
        AssertProgress(store);
        // Only the three keys of WriteProgress count. The NULL, integer and blob keys are left out
        // and reported in one warning.
        Assert.Equal(3, store.Count);
        Assert.Contains(fx.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("ignored 3 rows"));
    }

    // ---- damage ----

    // A scan stops at the first page it cannot read, from either end: a cut-off file whose lost
    // pages hold both ends of the key order may give nothing back, but never a wrong value.
    [Theory]
    [InlineData("truncated", 200)]
    [InlineData("scrambled", 350)]
    public void A_damaged_file_gives_back_every_row_that_still_reads(string how, int atLeast)
    {
        var written = new Dictionary<string, string>();
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            for (int i = 0; i < 400; i++)
            {
                string key = "key" + i.ToString("000");
                // Each value begins with its own key, so a value salvaged under the wrong key
                // would show. For i = 27 it is "key027" and 200 times 'b', as 27 % 26 is 1.
                written[key] = key + new string((char)('a' + i % 26), 200);
                store.SetString(key, written[key]);
            }
            store.Save();
        }
        using (var f = new FileStream(fx.StorePath, FileMode.Open))
        {
            if (how == "truncated") f.SetLength(f.Length * 2 / 3);
            else
            {
                var junk = new byte[4096];
                // The fixed seed writes the same junk on every run, so the lower bounds on
                // salvaged rows stay meaningful.
                new Random(7).NextBytes(junk);
                // Half the length need not be a page start. In a file of 25 pages of 4096 bytes it
                // is 51200, the middle of a page, so the junk spoils two pages.
                f.Position = f.Length / 2;
                f.Write(junk);
            }
        }
        // Taken before the store opens, because opening puts a fresh file in this place. The kept
        // copy must match it byte for byte.
        byte[] damaged = File.ReadAllBytes(fx.StorePath);

        using (var store = PreferenceStore.Open(fx.Folder))
        {
            Assert.True(store.IsPersistent);
            // The upper bound of 399 demands that at least one of the 400 rows was lost; otherwise
            // the damage would have tested nothing.
            Assert.InRange(store.Salvaged, atLeast, 399);
            Assert.Equal(store.Salvaged, store.Count);
            // A lost key is accepted here, a wrong value is not.
            foreach (var (key, value) in written)
                if (store.HasKey(key)) Assert.Equal(value, store.GetString(key));
            Assert.Equal(damaged, File.ReadAllBytes(store.DamagedFileKept!));
            var notice = Assert.Single(Notices.Current);
            Assert.Contains("damaged", notice);
            Assert.Contains(store.Salvaged == 0 ? "nothing could be recovered" : store.Salvaged.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " values", notice);
        }
        // What was recovered is in the fresh file for good.
        using var reopened = PreferenceStore.Open(fx.Folder);
        Assert.InRange(reopened.Count, atLeast, 399);
        // As many written keys read back exactly as there are rows, so the fresh file holds no
        // altered and no extra row.
        Assert.Equal(reopened.Count, written.Keys.Count(k => reopened.GetString(k) == written[k]));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("scrambled")]
    public void A_damaged_file_never_brings_back_a_deleted_or_older_value(string how)
    {
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            for (int i = 0; i < 400; i++) store.SetString("key" + i.ToString("000"), "old " + new string('o', 300));
            // Frees the pages that held them, and leaves the old values' bytes on free pages.
            for (int i = 0; i < 200; i++) store.DeleteKey("key" + i.ToString("000"));
            // The new values differ from the old in prefix and in length, so an old one that came
            // back could not pass for new.
            for (int i = 200; i < 400; i++) store.SetString("key" + i.ToString("000"), "new " + new string('n', 100));
            store.Save();
        }
        using (var f = new FileStream(fx.StorePath, FileMode.Open))
        {
            if (how == "truncated") f.SetLength(f.Length - 4096 * 3);
            else
            {
                var junk = new byte[4096];
                new Random(11).NextBytes(junk);
                // Rounds down to a page start, so exactly one page is overwritten: with 25 pages,
                // 4096 * 12 = 49152.
                f.Position = 4096 * (f.Length / 4096 / 2);
                f.Write(junk);
            }
        }
        using var salvaged = PreferenceStore.Open(fx.Folder);
        // Junk on a free page is no damage at all; a cut is.
        if (how == "truncated") Assert.NotNull(salvaged.DamagedFileKept);
        // Deleted keys must be absent whatever the damage, while the keys from 200 on may be lost
        // but must not hold their old value.
        for (int i = 0; i < 200; i++) Assert.False(salvaged.HasKey("key" + i.ToString("000")), $"deleted key{i:000} came back");
        for (int i = 200; i < 400; i++)
        {
            string key = "key" + i.ToString("000");
            if (salvaged.HasKey(key)) Assert.Equal("new " + new string('n', 100), salvaged.GetString(key));
        }
    }

    // ---- full disk ----

    [Fact]
    public void A_full_disk_at_start_keeps_the_file_and_plays_on_what_it_holds()
    {
        string disk = Path.Combine(fx.Folder, "disk");
        if (Skip(Mounts.TryMemoryDisk(disk, 1024 * 1024))) return;
        mounted.Add(disk);
        WriteProgress(disk);
        // Filled only after the progress is written and closed, so the store finds a good file and
        // no room.
        string filler = Mounts.Fill(disk);

        var store = PreferenceStore.Open(disk);
        // With no wait between retries, the first write after space returns reaches the file
        // without the test having to sleep.
        store.RetryInterval = TimeSpan.Zero;
        AssertProgress(store);
        Assert.Equal(StoreHealth.Trouble, store.Health);
        Assert.False(store.IsPersistent);
        Assert.Empty(OtherFiles(disk));
        Assert.Contains("Progress cannot be saved: the disk is full.", Notices.Current);

        store.SetInt("Currency", 1734);
        store.SetInt("Currency", 2234);
        Assert.Equal(2234, store.GetInt("Currency"));
        // The trouble is logged once, not again for each write that fails while it lasts.
        Assert.Equal(1, fx.Errors);

        // Space comes back: the next write takes the waiting ones with it.
        File.Delete(filler);
        store.SetInt("UnlockedLevels", 6);
        Assert.True(store.IsPersistent);
        Assert.Contains("Progress is being saved again.", Notices.Current);
        store.Dispose();

        using var reopened = PreferenceStore.Open(disk);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(2234, reopened.GetInt("Currency"));
        Assert.Equal(6, reopened.GetInt("UnlockedLevels"));
        Assert.Equal("Ana", reopened.GetString("PlayerName"));
        Assert.Empty(OtherFiles(disk));
    }

    [Fact]
    public void A_disk_that_fills_mid_run_keeps_changes_until_there_is_room()
    {
        string disk = Path.Combine(fx.Folder, "disk");
        if (Skip(Mounts.TryMemoryDisk(disk, 1024 * 1024))) return;
        mounted.Add(disk);
        WriteProgress(disk);

        var store = PreferenceStore.Open(disk);
        store.RetryInterval = TimeSpan.Zero;
        Assert.True(store.IsPersistent);
        string filler = Mounts.Fill(disk);
        // These take about 400 KB, which a filled disk cannot hold but the 1 MiB disk can once the
        // filler is gone.
        for (int i = 0; i < 20; i++) store.SetString("replay" + i, new string('r', 20_000));
        store.SetInt("Currency", 1734);
        // A deletion has to wait like a set. If it were dropped, the name would be back after
        // reopening.
        store.DeleteKey("PlayerName");
        Assert.Equal(StoreHealth.Trouble, store.Health);
        Assert.Equal("the disk is full.", store.Trouble);
        Assert.Equal(1734, store.GetInt("Currency"));
        Assert.Equal(1, fx.Errors);

        File.Delete(filler);
        Assert.True(store.RetryNow());
        store.Dispose();
        using var reopened = PreferenceStore.Open(disk);
        Assert.Equal(1734, reopened.GetInt("Currency"));
        Assert.False(reopened.HasKey("PlayerName"));
        Assert.Equal(new string('r', 20_000), reopened.GetString("replay19"));
    }

    // ---- read-only folder and file ----

    [Fact]
    public void A_read_only_folder_shows_the_saved_progress_and_moves_nothing()
    {
        // The real folder stays reachable beside its read-only view, so the end of the test can
        // look at what the store left there.
        string source = Path.Combine(fx.Folder, "data");
        WriteProgress(source);
        string view = Path.Combine(fx.Folder, "view");
        if (Skip(Mounts.TryReadOnlyView(source, view))) return;
        mounted.Add(view);

        var store = PreferenceStore.Open(view);
        store.RetryInterval = TimeSpan.Zero;
        AssertProgress(store);
        Assert.Equal(StoreHealth.Trouble, store.Health);
        for (int i = 0; i < 5; i++) store.SetInt("Currency", 2000 + i);
        Assert.Equal(2004, store.GetInt("Currency"));
        Assert.Equal(1, fx.Errors);
        Assert.Contains(Notices.Current, n => n.StartsWith("Progress cannot be saved: ", StringComparison.Ordinal));
        // A file that cannot be written must not be taken for a damaged one, which would be set
        // aside.
        Assert.DoesNotContain(fx.Lines, l => l.Line.Contains("moved aside") || l.Line.Contains("unreadable"));
        store.Dispose();
        // Exactly one entry: no log, copy or temporary file was added.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFileSystemEntries(source).Select(Path.GetFileName));
    }

    [Fact]
    public void A_read_only_file_is_read_then_written_once_it_can_be()
    {
        WriteProgress(fx.Folder);
        // The file is mounted over itself, so only it is read-only and the folder around it still
        // takes writes.
        if (Skip(Mounts.TryReadOnlyView(fx.StorePath, fx.StorePath))) return;
        mounted.Add(fx.StorePath);

        var store = PreferenceStore.Open(fx.Folder);
        store.RetryInterval = TimeSpan.Zero;
        AssertProgress(store);
        Assert.Equal(StoreHealth.Trouble, store.Health);
        Assert.Equal("the save file is read-only.", store.Trouble);
        store.SetInt("Currency", 1734);
        store.SetInt("Currency", 2234);
        Assert.Equal(1, fx.Errors);

        Mounts.Unmount(fx.StorePath);
        // Already unmounted, so Dispose must not try it a second time.
        mounted.Remove(fx.StorePath);
        Assert.True(store.RetryNow());
        store.Dispose();
        using var reopened = PreferenceStore.Open(fx.Folder);
        AssertProgress(reopened, 2234);
    }
}
