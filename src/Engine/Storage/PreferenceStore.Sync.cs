using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Storage;

// Syncing the write-ahead log off the main thread. The main thread commits (the system holds the
// log, so a killed process loses nothing) and counts its commits; a worker syncs the log a moment
// later and counts what it made safe. The worker touches no entry and no main-thread connection:
// it opens the log file by name, and a connection of its own when the log is due to be folded in.
// A sync that fails is handed back to the main thread, which rewrites the changes since the last
// good sync as trouble.
//
// Writing behind (a race): the main thread commits nothing itself. Each change is queued for the
// worker, which commits it at once on a connection of its own (in the system's hands from then on,
// as a main-thread commit is) and syncs it after the usual delay, so a lap's writes cost the frame
// only a queue entry. Turning it off, saving and closing wait for the queue to be committed.
public sealed partial class PreferenceStore
{
    // Past this size the worker folds the log into the main file (the main connection never does).
    const long FoldLogBytes = 1024 * 1024;

    readonly object syncGate = new();
    Thread? syncThread;
    // Under syncGate: commits made, commits known to be on the disk, the worker told to stop, its failure.
    long commits, synced;
    bool stopSync;
    Exception? syncFailure;
    volatile bool syncFailed;
    bool walMode;

    // Main thread: keys committed since the last good sync (null key: everything was deleted).
    readonly HashSet<string> unsynced = new(StringComparer.Ordinal);
    bool unsyncedDeleteAll;

    /// <summary>How long the worker waits after a commit before it syncs, so a burst of changes costs one sync.</summary>
    internal TimeSpan SyncDelay { get; set; } = TimeSpan.FromMilliseconds(30);

    /// <summary>
    /// How long no commit may come before the worker folds a grown log in: folding takes the log's
    /// write lock for a moment, and a commit meeting it would wait.
    /// </summary>
    internal TimeSpan FoldQuiet { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Times the worker folded the log into the main file.</summary>
    internal int Folds => Volatile.Read(ref folds);
    int folds;

    /// <summary>Runs before every sync, on whichever thread syncs; a test makes it fail or wait.</summary>
    internal Action? BeforeSync { get; set; }

    /// <summary>True when every commit so far is on the disk (or nothing needs a sync).</summary>
    internal bool AllSynced
    {
        get { lock (syncGate) return commits == synced; }
    }

    internal bool SyncWorkerRunning => syncThread != null;

    // Under syncGate: changes for the worker to commit, in order (null key: delete everything; null change: delete
    // the key), the list the worker is committing, and how many were queued and how many are done with.
    List<(string? Key, Entry? Change)> queued = new(16), committing = new(16);
    long queuedCount, committedCount;
    bool writeBehind;

    // Worker only: its connection and statements for committing queued changes.
    SqliteConnection? workerConnection;
    SqliteCommand? workerUpsert, workerDelete, workerDeleteAll;

    /// <summary>
    /// While true, changes are committed by the worker a moment after the setter returns instead of before it
    /// (during a race, where a commit on the main thread cost a frame its time): a crash loses at most the changes
    /// of that moment, as a power cut loses the ones not yet synced. Turning it off waits until every queued change
    /// is committed; <see cref="Save"/> and <see cref="Dispose"/> commit them too.
    /// </summary>
    public bool WriteBehind
    {
        get => writeBehind;
        set
        {
            ThrowIfDisposed();
            if (!value) WaitForQueue();
            writeBehind = value;
        }
    }

    /// <summary>Runs on the worker before it commits queued changes; a test makes it fail or wait.</summary>
    internal Action? BeforeQueuedCommit { get; set; }

    /// <summary>Changes queued and not yet committed by the worker.</summary>
    internal long QueuedChanges
    {
        get { lock (syncGate) return queuedCount - committedCount; }
    }

    // Main thread, healthy store: hands a change to the worker when writing behind; false when the caller commits it.
    bool Queue(string? key, Entry? change)
    {
        if (!writeBehind || !walMode || connection == null) return false;
        NoteCommit(key);
        lock (syncGate)
        {
            if (key == null)
            {
                // Deleting everything makes what is still queued moot.
                committedCount += queued.Count;
                queued.Clear();
            }
            queued.Add((key, change));
            queuedCount++;
            commits++;
            StartSyncWorker();
            Monitor.Pulse(syncGate);
        }
        return true;
    }

    /// <summary>Waits until the worker has committed every queued change (or failed to: trouble, taken as usual).</summary>
    void WaitForQueue()
    {
        lock (syncGate)
            while (committedCount < queuedCount && syncThread != null && syncFailure == null)
                Monitor.Wait(syncGate);
    }

    // Worker: commits what is queued now in one transaction. False when it failed: the failure is handed to the
    // main thread, which puts every change since the last good sync back to waiting in memory.
    bool CommitQueued()
    {
        List<(string? Key, Entry? Change)> batch;
        lock (syncGate)
        {
            if (queued.Count == 0) return true;
            (queued, committing) = (committing, queued);
            batch = committing;
        }
        Exception? failure = null;
        try
        {
            BeforeQueuedCommit?.Invoke();
            if (workerConnection == null) OpenWorkerConnection();
            using var tx = workerConnection!.BeginTransaction();
            workerUpsert!.Transaction = workerDelete!.Transaction = workerDeleteAll!.Transaction = tx;
            foreach (var (key, change) in batch)
            {
                if (key == null) workerDeleteAll.ExecuteNonQuery();
                else if (change is Entry e)
                {
                    var p = workerUpsert.Parameters;
                    Bind(p[0], p[1], p[2], key, e);
                    workerUpsert.ExecuteNonQuery();
                }
                else
                {
                    workerDelete.Parameters[0].Value = key;
                    workerDelete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        catch (Exception e) when (IsStorageFailure(e)) { failure = e; }
        finally
        {
            if (workerUpsert != null) workerUpsert.Transaction = workerDelete!.Transaction = workerDeleteAll!.Transaction = null;
        }
        lock (syncGate)
        {
            committedCount += batch.Count;
            batch.Clear();
            if (failure != null)
            {
                // What is still queued is dropped with the rest: the main thread requeues every unsynced key.
                committedCount += queued.Count;
                queued.Clear();
                syncFailure = failure;
                syncFailed = true;
            }
            Monitor.PulseAll(syncGate);
        }
        if (failure != null) CloseWorkerConnection();
        return failure == null;
    }

    void OpenWorkerConnection()
    {
        var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWrite, false));
        try
        {
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                // As the main connection: the log's commits leave the sync to this worker, and none folds the log in.
                cmd.CommandText = "PRAGMA synchronous=NORMAL";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA wal_autocheckpoint=0";
                cmd.ExecuteNonQuery();
            }
            workerUpsert = c.CreateCommand();
            workerUpsert.CommandText =
                "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            workerUpsert.Parameters.Add("$key", SqliteType.Text);
            workerUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$kind" });
            workerUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            workerUpsert.Prepare();
            workerDelete = c.CreateCommand();
            workerDelete.CommandText = "DELETE FROM prefs WHERE key = $key";
            workerDelete.Parameters.Add("$key", SqliteType.Text);
            workerDelete.Prepare();
            workerDeleteAll = c.CreateCommand();
            workerDeleteAll.CommandText = "DELETE FROM prefs";
            workerDeleteAll.Prepare();
            workerConnection = c;
        }
        catch
        {
            workerUpsert?.Dispose();
            workerDelete?.Dispose();
            c.Dispose();
            workerUpsert = workerDelete = workerDeleteAll = null;
            throw;
        }
    }

    void CloseWorkerConnection()
    {
        workerUpsert?.Dispose();
        workerDelete?.Dispose();
        workerDeleteAll?.Dispose();
        workerUpsert = workerDelete = workerDeleteAll = null;
        try { workerConnection?.Dispose(); }
        catch (SqliteException) { }
        workerConnection = null;
    }

    void NoteCommit(string? key)
    {
        if (!walMode) return;
        if (key == null)
        {
            unsyncedDeleteAll = true;
            unsynced.Clear();
        }
        else unsynced.Add(key);
    }

    // After a commit: the worker syncs it soon.
    void RequestSync()
    {
        if (!walMode) return;
        lock (syncGate)
        {
            commits++;
            StartSyncWorker();
            Monitor.Pulse(syncGate);
        }
    }

    // Started when the file opens, so the first commit of a race pays no thread start.
    void StartSyncWorker()
    {
        lock (syncGate)
        {
            if (syncThread != null || !walMode) return;
            stopSync = false;
            syncThread = new Thread(SyncLoop) { IsBackground = true, Name = "preference sync" };
            syncThread.Start();
        }
    }

    void SyncLoop()
    {
        try
        {
            RunSyncLoop();
            // Told to stop (saving, closing): what is still queued is committed before the caller's own sync.
            bool failed;
            lock (syncGate) failed = syncFailure != null;
            if (!failed) CommitQueued();
        }
        finally { CloseWorkerConnection(); }
    }

    void RunSyncLoop()
    {
        while (true)
        {
            lock (syncGate)
            {
                while (!stopSync && (syncFailure != null || (commits == synced && queued.Count == 0))) Monitor.Wait(syncGate);
            }
            // Queued changes are committed as they come, through the delay too: from then on a crash keeps them.
            if (!CommitQueued()) continue;
            long target = 0;
            bool failed = false;
            var since = DateTime.UtcNow;
            while (true)
            {
                lock (syncGate)
                {
                    // Later commits within the delay ride on the same sync.
                    for (var left = since + SyncDelay - DateTime.UtcNow; !stopSync && queued.Count == 0 && left > TimeSpan.Zero;
                         left = since + SyncDelay - DateTime.UtcNow)
                        Monitor.Wait(syncGate, left);
                    if (stopSync) return;
                    if (queued.Count == 0)
                    {
                        target = commits;
                        break;
                    }
                }
                if (!CommitQueued()) { failed = true; break; }
            }
            if (failed) continue;
            Exception? failure = null;
            try
            {
                if (SyncFile() >= FoldLogBytes && QuietSince(target)) FoldLog();
            }
            // Someone else holding the file only puts the fold off; the commits are already safe.
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SQLiteBusy or SQLiteLocked) { }
            catch (Exception e) when (IsStorageFailure(e)) { failure = e; }
            lock (syncGate)
            {
                if (failure != null)
                {
                    syncFailure = failure;
                    syncFailed = true;
                }
                else if (target > synced) synced = target;
                Monitor.PulseAll(syncGate);
            }
        }
    }

    // Worker: true when no commit came after commit number `target` for FoldQuiet.
    bool QuietSince(long target)
    {
        lock (syncGate)
        {
            var since = DateTime.UtcNow;
            for (var left = FoldQuiet; !stopSync && commits == target && left > TimeSpan.Zero; left = since + FoldQuiet - DateTime.UtcNow)
                Monitor.Wait(syncGate, left);
            return !stopSync && commits == target;
        }
    }

    /// <summary>Syncs the log to the disk; returns the log's length.</summary>
    long SyncFile()
    {
        BeforeSync?.Invoke();
        long length;
        try
        {
            // fsync reaches the file whatever handle asks; SQLite keeps no lock on the log file itself.
            using var log = new FileStream(FilePath + "-wal", FileMode.Open, FileAccess.ReadWrite,
                FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            length = log.Length;
            log.Flush(flushToDisk: true);
        }
        catch (FileNotFoundException) { return 0; } // no log: every commit is in the main file
        return length;
    }

    /// <summary>Folds the log into the main file and starts it over.</summary>
    void FoldLog()
    {
        using var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWrite, false));
        c.Open();
        using var cmd = c.CreateCommand();
        // The header sync of the restart below is what matters; its one frame carries nothing.
        cmd.CommandText = "PRAGMA synchronous=NORMAL";
        cmd.ExecuteNonQuery();
        // Syncs the log and then the main file itself; passive, so it never waits for the main thread.
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using (var reader = cmd.ExecuteReader())
        {
            // Busy flag, frames in the log, frames folded in: only a wholly folded log starts over.
            if (!reader.Read() || reader.GetInt64(0) != 0 || reader.GetInt64(1) != reader.GetInt64(2)) return;
        }
        // The first commit after a fold starts the log over and syncs its header. Made here, that
        // sync is the worker's and not the next commit's on the main thread: a write of the header
        // field nothing reads, with the value it has.
        using var tx = c.BeginTransaction();
        cmd.Transaction = tx;
        cmd.CommandText = "PRAGMA user_version";
        long version = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        cmd.CommandText = "PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cmd.ExecuteNonQuery();
        tx.Commit();
        Interlocked.Increment(ref folds);
    }

    /// <summary>
    /// Syncs every commit now, on this thread, after the worker has stopped. False when the sync
    /// failed: the changes are then waiting in memory (trouble).
    /// </summary>
    bool SyncNow()
    {
        StopSyncWorker();
        TakeSyncFailure();
        if (health != StoreHealth.Healthy || connection == null) return false;
        if (!walMode) return true;
        try
        {
            SyncFile();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            RequeueUnsynced();
            EnterTrouble(e, "could not sync the changes to the disk");
            return false;
        }
        MarkSynced();
        return true;
    }

    void MarkSynced()
    {
        lock (syncGate) synced = commits;
        unsynced.Clear();
        unsyncedDeleteAll = false;
    }

    /// <summary>Takes a failure the worker reported: the changes since its last good sync wait in memory.</summary>
    void TakeSyncFailure()
    {
        if (!syncFailed) return;
        Exception failure;
        lock (syncGate)
        {
            failure = syncFailure!;
            syncFailure = null;
            syncFailed = false;
        }
        if (disposed) return;
        RequeueUnsynced();
        if (health == StoreHealth.Healthy) EnterTrouble(failure, "could not sync the changes to the disk");
    }

    // The changes since the last good sync, as they stand now, go back to waiting in memory.
    void RequeueUnsynced()
    {
        if (unsyncedDeleteAll)
        {
            pending.Clear();
            pendingDeleteAll = true;
        }
        foreach (string key in unsynced)
            pending[key] = entries.TryGetValue(key, out var e) ? e : null;
        unsynced.Clear();
        unsyncedDeleteAll = false;
        lock (syncGate)
        {
            synced = commits;
            // Queued changes are among those now waiting in memory.
            committedCount += queued.Count;
            queued.Clear();
            Monitor.PulseAll(syncGate);
        }
    }

    /// <summary>Stops the worker and waits for a sync it is in the middle of.</summary>
    void StopSyncWorker()
    {
        Thread? worker;
        lock (syncGate)
        {
            worker = syncThread;
            if (worker == null) return;
            stopSync = true;
            Monitor.PulseAll(syncGate);
        }
        worker.Join();
        lock (syncGate)
        {
            syncThread = null;
            stopSync = false;
        }
    }
}
