using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.Storage;

/// <summary>Writing behind: changes queued to the worker, committed by it, none lost on an orderly ending.</summary>
public sealed class StoreWriteBehindTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    // Sets, a deletion and a deletion of everything, in an order only a store that keeps it gets right.
    static void Changes(PreferenceStore store)
    {
        store.SetInt("Old", 1);
        store.DeleteAll();
        store.SetFloat("BestTimeFloatCoast", 67.25f);
        store.SetString("BestTimeCoast", "01:07:25");
        store.SetInt("Currency", 10);
        store.SetInt("Currency", 11);
        store.SetInt("Gone", 5);
        store.DeleteKey("Gone");
    }

    static readonly Dictionary<string, object?> AfterChanges = new()
    {
        ["BestTimeFloatCoast"] = 67.25d, ["BestTimeCoast"] = "01:07:25", ["Currency"] = 11L,
    };

    [Fact]
    public void The_setter_only_queues_and_the_worker_commits_before_its_sync_delay()
    {
        using (var seed = PreferenceStore.Open(fx.Folder)) seed.SetInt("Seeded", 1);
        // Made first, so it outlives the store's worker.
        using var release = new ManualResetEventSlim();
        using var store = PreferenceStore.Open(fx.Folder);
        store.SyncDelay = TimeSpan.FromSeconds(30);
        store.BeforeQueuedCommit = () => release.Wait();
        store.WriteBehind = true;
        Changes(store);

        try
        {
            // Held on the worker: nothing of it is in the file yet, yet every read sees it.
            Assert.Equal(new Dictionary<string, object?> { ["Seeded"] = 1L }, fx.ReadFromOutside());
            Assert.True(store.QueuedChanges > 0);
            Assert.Equal(11, store.GetInt("Currency"));
            Assert.False(store.HasKey("Seeded"));
        }
        finally
        {
            // Committed (another process reads it, a crash keeps it) long before the sync is due.
            release.Set();
        }
        StoreFixture.WaitFor(() => store.QueuedChanges == 0, "the worker committed the queue");
        Assert.Equal(AfterChanges, fx.ReadFromOutside());
        Assert.False(store.AllSynced);
        Assert.Equal(StoreHealth.Healthy, store.Health);
        Assert.Empty(fx.Lines);
    }

    public static TheoryData<string> Endings => new() { "dispose", "save", "write behind off", "prefs closed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_orderly_ending_commits_every_queued_change(string ending)
    {
        var store = PreferenceStore.Open(fx.Folder);
        // A slow worker: the ending finds the queue still full.
        store.BeforeQueuedCommit = () => Thread.Sleep(100);
        store.WriteBehind = true;
        Changes(store);
        switch (ending)
        {
            case "dispose": store.Dispose(); break;
            case "save": store.Save(); Assert.True(store.AllSynced); break;
            case "write behind off": store.WriteBehind = false; break;
            default: Prefs.Use(store); Prefs.Close(); break;
        }
        Assert.Equal(0, store.QueuedChanges);
        Assert.Equal(AfterChanges, fx.ReadFromOutside());
        if (ending == "write behind off")
        {
            // Back to committing before the setter returns.
            store.BeforeQueuedCommit = () => throw new InvalidOperationException("nothing is queued now");
            store.SetInt("After", 2);
            Assert.Equal(2L, fx.ReadFromOutside()["After"]);
            store.Dispose();
        }
        using var again = PreferenceStore.Open(fx.Folder);
        Assert.Equal(11, again.GetInt("Currency"));
        Assert.Equal(67.25f, again.GetFloat("BestTimeFloatCoast"));
        Assert.False(again.HasKey("Old"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(0, fx.Errors);
    }

    [Fact]
    public void A_commit_failing_on_the_worker_is_trouble_and_the_changes_are_written_again()
    {
        using (var seed = PreferenceStore.Open(fx.Folder)) seed.SetInt("Level", 3);
        using var store = PreferenceStore.Open(fx.Folder);
        store.RetryInterval = TimeSpan.FromHours(1);
        store.BeforeQueuedCommit = () => throw new IOException("Input/output error");
        store.WriteBehind = true;
        Changes(store);

        StoreFixture.WaitFor(() => store.Health == StoreHealth.Trouble, "the failure reached the store");
        Assert.Contains("Progress cannot be saved: " + store.Trouble, Notices.Current);
        Assert.True(store.PendingChanges >= 1);
        Assert.Equal(0, store.QueuedChanges);
        // Nothing of the failed batch reached the file.
        Assert.Equal(new Dictionary<string, object?> { ["Level"] = 3L }, fx.ReadFromOutside());

        store.BeforeQueuedCommit = null;
        Assert.True(store.RetryNow());
        Assert.Equal(0, store.PendingChanges);
        Assert.Equal(AfterChanges, fx.ReadFromOutside());
    }
}
