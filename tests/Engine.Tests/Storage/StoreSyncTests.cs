using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Tests.Storage;

/// <summary>The log is synced by a worker after the commit: what that must still promise.</summary>
public sealed class StoreSyncTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    // The log header's count of times the log was started over (bytes 12-15, big-endian).
    uint LogRestarts()
    {
        using var log = new FileStream(fx.StorePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[16];
        log.ReadExactly(header);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12));
    }

    [Fact]
    public void A_commit_is_in_the_file_before_the_setter_returns_and_on_the_disk_moments_later()
    {
        using var store = PreferenceStore.Open(fx.Folder);
        int syncs = 0;
        // A long delay holds the sync back, so the reads below see the commit before any sync.
        store.SyncDelay = TimeSpan.FromSeconds(30);
        store.BeforeSync = () => Interlocked.Increment(ref syncs);
        store.SetInt("BestLap", 4321);
        store.SetString("PlayerName", "Rider");
        store.DeleteKey("PlayerName");

        // A killed process leaves what the system holds: another connection reads it all now.
        Assert.False(store.AllSynced);
        var rows = fx.ReadFromOutside();
        Assert.Equal(4321L, rows["BestLap"]);
        Assert.False(rows.ContainsKey("PlayerName"));
        Assert.Equal(0, Volatile.Read(ref syncs));

        // A burst of changes is one sync, soon after the last.
        store.SyncDelay = TimeSpan.FromMilliseconds(30);
        for (int i = 0; i < 200; i++) store.SetInt("lap" + i, i);
        StoreFixture.WaitFor(() => store.AllSynced, "the worker synced");
        Assert.InRange(Volatile.Read(ref syncs), 1, 50);
        Assert.Equal(StoreHealth.Healthy, store.Health);
        Assert.Empty(fx.Lines);
    }

    [Fact]
    public void A_log_that_grows_is_folded_into_the_main_file_by_the_worker()
    {
        using var store = PreferenceStore.Open(fx.Folder);
        store.SyncDelay = TimeSpan.Zero;
        store.FoldQuiet = TimeSpan.FromMilliseconds(100);
        var text = new string('x', 2000);
        for (int i = 0; i < 400; i++) store.SetString("k" + (i % 50), text + i);
        StoreFixture.WaitFor(() => store.Folds > 0 && store.AllSynced, "the worker folded the log in");

        // The main file alone, as if the log were gone, holds the newest values.
        using var c = new SqliteConnection($"Data Source={new Uri(fx.StorePath).AbsoluteUri}?immutable=1;Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'k49'";
        Assert.Equal(text + 399, cmd.ExecuteScalar());

        // The log was started over by the worker: the next commit appends to it rather than
        // starting it over itself (which would sync the log's header on the caller's thread).
        uint before = LogRestarts();
        store.SetString("k0", "after the fold");
        Assert.Equal(before, LogRestarts());
        Assert.Empty(fx.Lines);
    }

    public static TheoryData<string> Changes => new() { "set", "delete", "delete all" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_failing_sync_on_the_worker_is_trouble_and_the_change_is_written_again(string change)
    {
        using (var seed = PreferenceStore.Open(fx.Folder))
        {
            seed.SetInt("Currency", 100);
            seed.SetInt("Level", 3);
        }
        using var store = PreferenceStore.Open(fx.Folder);
        store.SyncDelay = TimeSpan.Zero;
        store.RetryInterval = TimeSpan.FromHours(1);
        store.BeforeSync = () => throw new IOException("Input/output error");
        switch (change)
        {
            case "set": store.SetInt("Currency", 250); break;
            case "delete": store.DeleteKey("Currency"); break;
            default: store.DeleteAll(); store.SetInt("Level", 4); break;
        }

        StoreFixture.WaitFor(() => store.Health == StoreHealth.Trouble, "the failure reached the store");
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.Trouble);
        Assert.Contains("Progress cannot be saved: " + store.Trouble, Notices.Current);
        Assert.Contains(fx.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("could not sync"));
        Assert.True(store.PendingChanges >= 1);
        Assert.False(store.SyncWorkerRunning);

        // The disk is back: the waiting change is written and synced, and reads as set.
        store.BeforeSync = null;
        Assert.True(store.RetryNow());
        Assert.Equal(StoreHealth.Healthy, store.Health);
        Assert.Equal(0, store.PendingChanges);
        Assert.Contains("Progress is being saved again.", Notices.Current);
        var rows = fx.ReadFromOutside();
        switch (change)
        {
            case "set": Assert.Equal(250L, rows["Currency"]); Assert.Equal(3L, rows["Level"]); break;
            case "delete": Assert.False(rows.ContainsKey("Currency")); Assert.Equal(3L, rows["Level"]); break;
            default: Assert.Equal(new Dictionary<string, object?> { ["Level"] = 4L }, rows); break;
        }
    }

    [Fact]
    public void Save_and_Dispose_sync_before_they_return_and_wait_for_the_worker()
    {
        var store = PreferenceStore.Open(fx.Folder);
        using var inSync = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var syncThreads = new List<int>();
        store.SyncDelay = TimeSpan.Zero;
        store.BeforeSync = () =>
        {
            lock (syncThreads) syncThreads.Add(Environment.CurrentManagedThreadId);
            inSync.Set();
            release.Wait();
        };

        store.SetInt("Currency", 1);
        Assert.True(inSync.Wait(TimeSpan.FromSeconds(10)), "the worker never synced");
        // The worker is held mid-sync: Save must wait for it, then sync this commit itself.
        store.SetInt("Currency", 2);
        var saving = new Thread(store.Save);
        saving.Start();
        Assert.False(saving.Join(200));
        release.Set();
        Assert.True(saving.Join(TimeSpan.FromSeconds(10)));
        Assert.True(store.AllSynced);
        Assert.False(store.SyncWorkerRunning);

        store.SetInt("Currency", 3);
        store.Dispose();
        Assert.False(store.SyncWorkerRunning);
        lock (syncThreads)
        {
            Assert.Contains(Environment.CurrentManagedThreadId, syncThreads);
            Assert.True(syncThreads.Count >= 3, "Save and Dispose each synced");
        }
        Assert.Equal(3L, fx.ReadFromOutside()["Currency"]);
        Assert.Empty(fx.Lines);
    }

    [Fact]
    public void A_sync_failing_at_dispose_is_retried_and_logged_when_it_stays()
    {
        var store = PreferenceStore.Open(fx.Folder);
        store.SyncDelay = TimeSpan.FromSeconds(30);
        store.SetInt("Currency", 7);
        store.BeforeSync = () => throw new IOException("Input/output error");
        store.Dispose();
        Assert.Contains(fx.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("could not sync"));
        Assert.Contains(fx.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("could not be saved"));
        Assert.Contains(Notices.Current, n => n.StartsWith("Progress cannot be saved: ", StringComparison.Ordinal));
    }
}
