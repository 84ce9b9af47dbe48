using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Storage;

// Syncing the write-ahead log off the main thread. The main thread commits (the system holds the
// log, so a killed process loses nothing) and counts its commits; a worker syncs the log a moment
// later and counts what it made safe. The worker touches no entry and no main-thread connection:
// it opens the log file by name, and a connection of its own when the log is due to be folded in.
// A sync that fails is handed back to the main thread, which rewrites the changes since the last
// good sync as trouble.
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
        while (true)
        {
            long target;
            lock (syncGate)
            {
                while (!stopSync && (commits == synced || syncFailure != null)) Monitor.Wait(syncGate);
                if (stopSync) return;
                // Later commits within the delay ride on the same sync.
                var since = DateTime.UtcNow;
                for (var left = SyncDelay; !stopSync && left > TimeSpan.Zero; left = since + SyncDelay - DateTime.UtcNow)
                    Monitor.Wait(syncGate, left);
                if (stopSync) return;
                target = commits;
            }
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
        if (disposed || health != StoreHealth.Healthy) return;
        RequeueUnsynced();
        EnterTrouble(failure, "could not sync the changes to the disk");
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
        lock (syncGate) synced = commits;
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
