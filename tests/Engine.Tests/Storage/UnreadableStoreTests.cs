/*
 * Checks that a store which cannot be read is moved aside whole and replaced by a working one, and
 * that a folder which cannot hold a store still gives one in memory. Damage puts one kind of wreck
 * at the store path, Snapshot takes its bytes, and the test then opens the store and compares the
 * kept copy with that snapshot. The log lines gathered by the fixture show how loudly each case is
 * reported.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Engine.Tests.Storage;

public sealed class UnreadableStoreTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Writes a real store with many keys, all in the main file.</summary>
    void WriteFullStore()
    {
        using var store = PreferenceStore.Open(fx.Folder);
        // 400 values of 200 characters come to 80,000 characters, enough to spread over many
        // 4096-byte blocks, so cutting or overwriting parts of the file hits real data.
        for (int i = 0; i < 400; i++) store.SetString("key" + i, new string((char)('a' + i % 26), 200));
        store.Save();
    }

    /// <summary>
    /// Each name needs a matching case in Damage: the switch has no default, so an unknown name
    /// would damage nothing.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "garbage", "zeroed header", "truncated", "scrambled pages", "foreign database", "directory",
    };

    void Damage(string how)
    {
        switch (how)
        {
            case "garbage":
                File.WriteAllText(fx.StorePath, "this is not a database, just some text that was left here\n");
                break;
            case "zeroed header":
                WriteFullStore();
                // OpenWrite does not truncate, so just the first 100 bytes, the SQLite header, are
                // blanked and the rest of the database stays.
                using (var f = File.OpenWrite(fx.StorePath)) f.Write(new byte[100]);
                break;
            case "truncated":
                WriteFullStore();
                using (var f = new FileStream(fx.StorePath, FileMode.Open)) f.SetLength(f.Length / 3);
                break;
            case "scrambled pages":
                WriteFullStore();
                using (var f = new FileStream(fx.StorePath, FileMode.Open))
                {
                    // The fixed seed gives the same junk on every run, so a failure can be
                    // repeated.
                    var rng = new Random(7);
                    var junk = new byte[4096];
                    rng.NextBytes(junk);
                    // Past the first page, so the header still says "SQLite".
                    f.Position = 4096;
                    f.Write(junk);
                    f.Position = f.Length / 2;
                    f.Write(junk);
                }
                break;
            case "foreign database":
                // A sound SQLite database, so it can be refused only for what it holds. Without
                // pooling the file is closed along with the connection and is free to be moved.
                using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={fx.StorePath};Pooling=False"))
                {
                    raw.Open();
                    using var cmd = raw.CreateCommand();
                    cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', x'01')";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "directory":
                Directory.CreateDirectory(fx.StorePath);
                File.WriteAllText(Path.Combine(fx.StorePath, "inside.txt"), "kept");
                break;
        }
    }

    /// <summary>
    /// A directory is represented by the one file that Damage puts inside it.
    /// </summary>
    static byte[] Snapshot(string path) =>
        Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "inside.txt")) : File.ReadAllBytes(path);

    [Theory]
    [MemberData(nameof(Damages))]
    public void Unreadable_file_is_kept_aside_and_a_fresh_store_starts(string how)
    {
        Damage(how);
        // Taken before Open, which moves the damaged entry away from this path.
        byte[] original = Snapshot(fx.StorePath);

        using (var store = PreferenceStore.Open(fx.Folder))
        {
            Assert.True(store.IsPersistent);
            // Some damage may leave readable values behind, so the count is compared with the
            // number salvaged and not with zero.
            Assert.Equal(store.Salvaged, store.Count);
            store.SetInt("Currency", 42);
        }

        // Entries and not just files, because the "directory" case keeps a directory.
        var kept = Directory.GetFileSystemEntries(fx.Folder, "preferences-unreadable-*.db");
        Assert.Single(kept);
        Assert.Equal(original, Snapshot(kept[0]));
        var warning = Assert.Single(fx.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(Path.GetFileName(kept[0]), warning.Line);
        Assert.DoesNotContain(fx.Lines, l => l.Level >= LogLevel.Error);

        using var reopened = PreferenceStore.Open(fx.Folder);
        Assert.Equal(42, reopened.GetInt("Currency"));
        // Still one kept entry: the second Open read the new store and set nothing more aside.
        Assert.Single(Directory.GetFileSystemEntries(fx.Folder, "preferences-unreadable-*.db"));
    }

    [Fact]
    public void Each_unreadable_file_is_kept_under_its_own_name()
    {
        for (int round = 0; round < 3; round++)
        {
            // Overwrites the store that the previous round's Open left here, so each round meets a
            // bad file again.
            File.WriteAllText(fx.StorePath, "garbage " + round);
            PreferenceStore.Open(fx.Folder).Dispose();
        }
        var kept = Directory.GetFiles(fx.Folder, "preferences-unreadable-*.db");
        Assert.Equal(3, kept.Length);
        // Sorted, because the file system promises no order.
        Assert.Equal(new[] { "garbage 0", "garbage 1", "garbage 2" }, kept.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_store_leaves_a_memory_store()
    {
        // A plain file where the folder should be.
        string blocked = Path.Combine(fx.Folder, "blocked");
        File.WriteAllText(blocked, "not a folder");

        using var store = PreferenceStore.Open(blocked);
        Assert.False(store.IsPersistent);
        store.SetInt("Currency", 5);
        Assert.Equal(5, store.GetInt("Currency"));
        Assert.Equal(StoreHealth.Trouble, store.Health);
        Assert.Contains(fx.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("changes wait in memory"));
        // Falling back to memory must leave the blocking file untouched.
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }
}
