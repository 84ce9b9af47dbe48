using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Storage;

/// <summary>What state the store's file is in.</summary>
public enum StoreHealth
{
    /// <summary>Every change reaches the file.</summary>
    Healthy,
    /// <summary>The file is kept but cannot be written now (full disk, read-only, I/O error): changes wait in memory.</summary>
    Trouble,
    /// <summary>No file at all (an in-memory store).</summary>
    MemoryOnly,
}

/// <summary>
/// Ints, floats and strings by key, kept in memory and written through to a SQLite file.
/// Reads never touch the disk; each change is committed before the setter returns, so a crash or
/// kill loses nothing that was set, and synced to the disk moments later. Main thread only.
/// </summary>
/// <remarks>
/// The journal is WAL with synchronous=NORMAL: a commit only hands the log to the system, which
/// keeps it through a killed process, and costs the caller no wait for the disk (a lap's best time
/// is written mid-race). A worker syncs the log a few tens of milliseconds after the last commit,
/// one sync for a burst of changes, so a power cut loses at most that moment's changes; a sync that
/// fails is trouble like a failed write. <see cref="Save"/> and <see cref="Dispose"/> sync before
/// they return. Unchanged values are not written at all.
///
/// Two kinds of failure are told apart. Damage — a file that is not a database, or whose schema or
/// rows cannot be read — is salvaged: every row that still reads is carried into a fresh file and the
/// damaged one is kept beside it. Trouble — a full disk, a read-only file or folder, an I/O error, a
/// lock held elsewhere — says nothing about the file: it stays where it is, the store runs on what it
/// could read, keeps its changes in memory and retries them later. Both are told to the player on
/// screen through <see cref="Notices"/>. A row of a form the store does not know is kept as it is,
/// never replaced by a default.
/// </remarks>
public sealed partial class PreferenceStore : IDisposable
{
    public const string FileName = "preferences.db";

    // Stored in the file: never renumber. Raw is memory-only: a row of a form we cannot read, kept as found.
    enum Kind : byte { None = 0, Int = 1, Float = 2, String = 3, Raw = 255 }

    struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public string? String;
        // Raw rows: the kind and value columns exactly as read.
        public object? RawKind, RawValue;
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Changes not yet in the file while in trouble: a key's entry, or null for a deletion.
    readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    bool pendingDeleteAll;
    // Whether `entries` holds what the file held (false when nothing could be read at all).
    bool fileRead;
    readonly Stopwatch sinceRetry = new();

    SqliteConnection? connection;
    SqliteCommand? upsert, delete, deleteAll;
    SqliteParameter? upsertKey, upsertKind, upsertValue, deleteKey;
    bool disposed;

    /// <summary>The store's file; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>False while changes cannot reach the file (trouble) and for a store kept in memory.</summary>
    public bool IsPersistent => connection != null && Health == StoreHealth.Healthy;

    public StoreHealth Health
    {
        get { TakeSyncFailure(); return health; }
        private set => health = value;
    }
    StoreHealth health;

    /// <summary>What keeps changes from the file, in the player's words; null when healthy.</summary>
    public string? Trouble
    {
        get { TakeSyncFailure(); return trouble; }
        private set => trouble = value;
    }
    string? trouble;

    /// <summary>Where a damaged file was kept when the store opened; null if it was not damaged.</summary>
    public string? DamagedFileKept { get; private set; }

    /// <summary>Rows recovered from a damaged file.</summary>
    public int Salvaged { get; private set; }

    /// <summary>Changes waiting in memory for the file.</summary>
    public int PendingChanges
    {
        get { TakeSyncFailure(); return pending.Count + (pendingDeleteAll ? 1 : 0); }
    }

    /// <summary>Least time between two attempts to write waiting changes (each attempt may wait for a lock).</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(10);

    PreferenceStore(string? filePath)
    {
        FilePath = filePath;
        Health = filePath == null ? StoreHealth.MemoryOnly : StoreHealth.Healthy;
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. A damaged file is salvaged into a
    /// fresh one and kept beside it; a file that cannot be opened for writing is kept and read as far
    /// as it can be, and changes wait in memory. Either way a line is logged and the player is told.
    /// </summary>
    public static PreferenceStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new PreferenceStore(Path.Combine(Path.GetFullPath(folder), FileName));
        store.OpenFile();
        return store;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static PreferenceStore InMemory() => new(null);

    // ---- reads (memory only) ----

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>True, with the value, when <paramref name="key"/> holds an int.</summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        bool found = entries.TryGetValue(key, out var e) && e.Kind == Kind.Int;
        value = found ? e.Int : 0;
        return found;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    /// <summary>True for any stored key, including one of a form the store cannot read.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return entries.ContainsKey(key);
    }

    /// <summary>
    /// True when <paramref name="key"/> holds a row of a form the store cannot read (a number kept as
    /// text, an integer beyond int range, NULL...). Typed reads give their default for it.
    /// </summary>
    public bool IsUnreadable(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Raw;
    }

    /// <summary>The value of an unreadable row as found (long, double, string, byte[] or null); false for other keys.</summary>
    public bool TryGetUnreadable(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        value = null;
        if (!entries.TryGetValue(key, out var e) || e.Kind != Kind.Raw) return false;
        value = e.RawValue;
        return true;
    }

    /// <summary>Number of keys held.</summary>
    public int Count => entries.Count;

    // ---- writes (memory, then the file) ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        if (e.Kind == Kind.Int && e.Int == value) return;
        if (e.Kind == Kind.Raw) { KeepAside(key, e); e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _); }
        e = new Entry { Kind = Kind.Int, Int = value };
        Write(key, e);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        // Bitwise, so NaN counts as unchanged and -0 as a change.
        if (e.Kind == Kind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        if (e.Kind == Kind.Raw) { KeepAside(key, e); e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _); }
        e = new Entry { Kind = Kind.Float, Float = value };
        Write(key, e);
    }

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        value ??= "";
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        if (e.Kind == Kind.String && string.Equals(e.String, value, StringComparison.Ordinal)) return;
        if (e.Kind == Kind.Raw) { KeepAside(key, e); e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _); }
        e = new Entry { Kind = Kind.String, String = value };
        Write(key, e);
    }

    /// <summary>
    /// Copies the row of <paramref name="key"/>, exactly as it is, to a key of its own
    /// ("KEY-unreadable", then "KEY-unreadable-2"...) and returns that key; null if the key is absent.
    /// Setting a value over an unreadable key does this first, so no row is ever lost to a default;
    /// callers use it for a value they cannot use before they replace it.
    /// </summary>
    public string? CopyAside(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return entries.TryGetValue(key, out var e) ? KeepAside(key, e) : null;
    }

    /// <summary>The value held under <paramref name="key"/>: a boxed int, float or string, an unreadable row's raw value, or null when absent.</summary>
    public object? GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (!entries.TryGetValue(key, out var e)) return null;
        return e.Kind switch
        {
            Kind.Int => e.Int,
            Kind.Float => e.Float,
            Kind.String => e.String,
            _ => e.RawValue,
        };
    }

    string KeepAside(string key, Entry raw)
    {
        string target = key + "-unreadable";
        for (int n = 2; entries.ContainsKey(target); n++) target = key + "-unreadable-" + n.ToString(CultureInfo.InvariantCulture);
        entries[target] = raw;
        Write(target, raw);
        Log.Warning($"preference store: kept the value of \"{key}\" ({DescribeRaw(raw)}) as \"{target}\"");
        return target;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (!entries.Remove(key) || FilePath == null) return;
        if (Health == StoreHealth.Trouble)
        {
            pending[key] = null;
            RetrySoon();
            return;
        }
        if (Queue(key, null)) return;
        try
        {
            deleteKey!.Value = key;
            delete!.ExecuteNonQuery();
            NoteCommit(key);
            RequestSync();
        }
        catch (SqliteException e)
        {
            pending[key] = null;
            EnterTrouble(e, $"could not delete \"{key}\"");
        }
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        entries.Clear();
        if (FilePath == null) return;
        if (Health == StoreHealth.Trouble)
        {
            pending.Clear();
            pendingDeleteAll = true;
            RetrySoon();
            return;
        }
        if (Queue(null, null)) return;
        try
        {
            deleteAll!.ExecuteNonQuery();
            NoteCommit(null);
            RequestSync();
        }
        catch (SqliteException e)
        {
            pending.Clear();
            pendingDeleteAll = true;
            EnterTrouble(e, "could not delete all keys");
        }
    }

    /// <summary>
    /// Writes any changes still waiting (trouble), syncs every change to the disk and folds the
    /// write-ahead log into the main file so the store is one self-contained file (before quitting,
    /// or before copying it).
    /// </summary>
    public void Save()
    {
        ThrowIfDisposed();
        if (Health == StoreHealth.Trouble) RetryNow();
        if (!IsPersistent) return;
        if (!SyncNow()) return;
        try
        {
            using var cmd = connection!.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"preference store: save failed ({Describe(e)})");
        }
    }

    /// <summary>Tries at once to write the changes waiting in memory; true when the file is up to date.</summary>
    public bool RetryNow()
    {
        ThrowIfDisposed();
        if (Health != StoreHealth.Trouble) return Health == StoreHealth.Healthy;
        sinceRetry.Restart();
        Dictionary<string, Entry>? fromFile;
        try
        {
            if (Directory.Exists(FilePath)) throw new InvalidDataException("a folder stands where the file should be");
            fromFile = Connect(readOnly: false);
            if (fromFile == null) throw new SqliteException("attempt to write a readonly database", SQLiteReadOnly);
            if (!fileRead)
            {
                // Nothing could be read at start: what the file holds comes first, this run's changes over it.
                var changes = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
                entries.Clear();
                if (!pendingDeleteAll) foreach (var (k, v) in fromFile) entries[k] = v;
                foreach (var (k, v) in changes) if (pending.ContainsKey(k) || !entries.ContainsKey(k)) entries[k] = v;
                foreach (var (k, v) in pending) if (v == null) entries.Remove(k);
                fileRead = true;
            }
            FlushPending();
            // Waiting changes are few and rare: sync them here, so "saved" means on the disk.
            SyncFile();
            MarkSynced();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            RequeueUnsynced();
            Disconnect();
            string reason = PlayerReason(e);
            if (reason != Trouble)
            {
                Trouble = reason;
                Log.Warning($"preference store {FilePath}: still cannot write ({Describe(e)}); {PendingChanges.ToString(CultureInfo.InvariantCulture)} changes wait in memory");
                Notices.Post("Progress cannot be saved: " + reason);
            }
            return false;
        }
        Health = StoreHealth.Healthy;
        Trouble = null;
        Log.Info($"preference store {FilePath}: the file can be written again; waiting changes saved");
        Notices.Post("Progress is being saved again.");
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        if (Health == StoreHealth.Healthy && connection != null) SyncNow();
        if (Health == StoreHealth.Trouble && PendingChanges > 0) RetryNow();
        if (Health == StoreHealth.Trouble && PendingChanges > 0)
            Log.Error($"preference store {FilePath}: {PendingChanges.ToString(CultureInfo.InvariantCulture)} changes could not be saved ({Trouble})");
        disposed = true;
        Disconnect();
    }

    // ---- file ----

    void OpenFile()
    {
        string path = FilePath!;
        try
        {
            if (Directory.Exists(path)) throw new InvalidDataException("a folder stands where the file should be");
            var loaded = Connect(readOnly: false);
            if (loaded == null)
            {
                // The file opened, but only for reading (a read-only file): what it holds is played on.
                var readOnlyRows = ReadWhatCan(out _);
                Adopt(readOnlyRows ?? new(), readOnlyRows != null);
                Disconnect();
                StartTrouble(new SqliteException("attempt to write a readonly database", SQLiteReadOnly), "the file is read-only");
                return;
            }
            Adopt(loaded, true);
            return;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Disconnect();
            if (IsDamage(e)) Salvage(e);
            else
            {
                var rows = ReadWhatCan(out _);
                Adopt(rows ?? new(), rows != null);
                StartTrouble(e, "could not open it for writing");
            }
        }
    }

    void Adopt(Dictionary<string, Entry> rows, bool fromFile)
    {
        entries.Clear();
        foreach (var (k, v) in rows) entries[k] = v;
        fileRead = fromFile;
        int raw = 0;
        foreach (var v in entries.Values) if (v.Kind == Kind.Raw) raw++;
        if (raw > 0)
            Log.Warning($"preference store {FilePath}: {raw.ToString(CultureInfo.InvariantCulture)} entries of unknown form kept as they are");
    }

    /// <summary>A damaged file: carry every row that still reads into a fresh file and keep the damaged one beside it.</summary>
    void Salvage(Exception damage)
    {
        string path = FilePath!;
        var rows = Directory.Exists(path) ? new Dictionary<string, Entry>() : ReadWhatCan(out _) ?? new();
        if (File.Exists(path)) WalkPages(rows);
        Salvaged = rows.Count;
        string? kept = MoveAside(path);
        if (kept == null)
        {
            Adopt(rows, true);
            StartTrouble(damage, "it is damaged and could not be moved aside");
            Notices.Post(SalvageNotice(null));
            return;
        }
        DamagedFileKept = kept;
        Log.Warning($"preference store {path} was damaged ({Describe(damage)}); kept it as {kept}, recovered {Salvaged.ToString(CultureInfo.InvariantCulture)} entries into a fresh store");
        Notices.Post(SalvageNotice(kept));
        try
        {
            Connect(readOnly: false);
            if (connection == null) throw new SqliteException("attempt to write a readonly database", SQLiteReadOnly);
            entries.Clear();
            foreach (var (k, v) in rows) { entries[k] = v; pending[k] = v; }
            fileRead = true;
            FlushPending();
            RequestSync();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Disconnect();
            Adopt(rows, false);
            foreach (var (k, v) in rows) pending[k] = v;
            StartTrouble(e, "could not create a fresh file");
        }
    }

    string SalvageNotice(string? kept)
    {
        string what = Salvaged == 0 ? "nothing could be recovered" : $"{Salvaged.ToString("N0", CultureInfo.InvariantCulture)} values were recovered";
        return kept == null
            ? $"Saved progress is damaged: {what}."
            : $"Saved progress was damaged: {what}, and the damaged file was kept.";
    }

    void StartTrouble(Exception e, string what)
    {
        Health = StoreHealth.Trouble;
        Trouble = PlayerReason(e);
        sinceRetry.Restart();
        Log.Error($"preference store {FilePath}: {what} ({Describe(e)}); keeping it, {entries.Count.ToString(CultureInfo.InvariantCulture)} entries read, changes wait in memory and are retried");
        Notices.Post("Progress cannot be saved: " + Trouble);
    }

    // A write or delete failed on an open file: keep the change (already in `pending`) and retry later.
    void EnterTrouble(Exception e, string what)
    {
        Disconnect();
        Health = StoreHealth.Trouble;
        Trouble = PlayerReason(e);
        sinceRetry.Restart();
        Log.Error($"preference store: {what} ({Describe(e)}); the change is kept in memory and retried");
        Notices.Post("Progress cannot be saved: " + Trouble);
    }

    void RetrySoon()
    {
        if (sinceRetry.Elapsed >= RetryInterval) RetryNow();
    }

    void Write(string key, Entry e)
    {
        if (FilePath == null) return;
        if (Health == StoreHealth.Trouble)
        {
            pending[key] = e;
            RetrySoon();
            return;
        }
        if (Queue(key, e)) return;
        try
        {
            Upsert(key, e);
            NoteCommit(key);
            RequestSync();
        }
        catch (SqliteException ex)
        {
            // The value stays in memory; the player keeps playing and it is written when the file allows.
            pending[key] = e;
            EnterTrouble(ex, $"could not write \"{key}\"");
        }
    }

    void Upsert(string key, in Entry e)
    {
        Bind(upsertKey!, upsertKind!, upsertValue!, key, e);
        upsert!.ExecuteNonQuery();
    }

    static void Bind(SqliteParameter keyParam, SqliteParameter kindParam, SqliteParameter valueParam, string key, in Entry e)
    {
        keyParam.Value = key;
        switch (e.Kind)
        {
            case Kind.Int:
                kindParam.Value = BoxedKinds[1];
                valueParam.Value = e.Int;
                break;
            case Kind.Float:
                kindParam.Value = BoxedKinds[2];
                // SQLite has no NaN: it is kept as NULL under the float kind.
                valueParam.Value = float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float;
                break;
            case Kind.String:
                kindParam.Value = BoxedKinds[3];
                valueParam.Value = e.String;
                break;
            default:
                kindParam.Value = e.RawKind ?? DBNull.Value;
                valueParam.Value = e.RawValue ?? DBNull.Value;
                break;
        }
    }

    void FlushPending()
    {
        if (PendingChanges == 0) return;
        using var tx = connection!.BeginTransaction();
        upsert!.Transaction = tx;
        delete!.Transaction = tx;
        deleteAll!.Transaction = tx;
        try
        {
            if (pendingDeleteAll) deleteAll.ExecuteNonQuery();
            if (pendingDeleteAll) NoteCommit(null);
            foreach (var (key, change) in pending)
            {
                NoteCommit(key);
                if (change is Entry e) Upsert(key, e);
                else
                {
                    deleteKey!.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
            deleteAll.Transaction = null;
        }
        pending.Clear();
        pendingDeleteAll = false;
    }

    /// <summary>
    /// Opens the file and reads it. Returns its rows; null when it opened only for reading (the
    /// connection is then left open for <see cref="ReadWhatCan"/>'s caller to close).
    /// </summary>
    Dictionary<string, Entry>? Connect(bool readOnly)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        connection = new SqliteConnection(ConnectionString(readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate, false));
        connection.Open();

        // Check and read before changing anything, so a damaged file is kept as it was found.
        string check = Scalar("PRAGMA quick_check");
        if (check != "ok") throw new InvalidDataException("integrity check: " + check);
        var rows = ReadRows(connection, out _);
        CheckWritableSchema();

        // A file the process may not write opens for reading only; its writes would all fail.
        if (readOnly || SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1) return null;

        string journal = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"preference store {FilePath}: write-ahead log unavailable, using journal mode {journal}");
        walMode = string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase);
        // Without the log a commit that skips its sync could tear the file in a power cut, so only
        // the log's commits leave the sync to the worker. No commit folds the log in (that syncs on
        // the caller's thread): the worker does.
        Execute(walMode ? "PRAGMA synchronous=NORMAL" : "PRAGMA synchronous=FULL");
        if (walMode) Execute("PRAGMA wal_autocheckpoint=0");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        // Untyped: SQLite keeps each value in the storage class of what is bound (a raw row's too).
        upsertKind = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$kind" });
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
        StartSyncWorker();
        return rows;
    }

    string ConnectionString(SqliteOpenMode mode, bool immutable)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            // As a URI, so an unchangeable copy can be read without the journal files.
            DataSource = immutable ? new Uri(FilePath!).AbsoluteUri + "?immutable=1" : FilePath,
            Mode = mode,
            // Pooling would keep the file open after Dispose, which blocks moving it aside.
            Pooling = false,
            // Seconds to wait for another process holding the file's lock.
            DefaultTimeout = 1,
        };
        return builder.ToString();
    }

    /// <summary>
    /// Reads every row it can from the file without changing it: through the open connection if
    /// there is one, else read-only, else as an unchangeable file (a folder where even the journal's
    /// shared memory cannot be made). Null when nothing could be read; rows past damage are skipped.
    /// </summary>
    Dictionary<string, Entry>? ReadWhatCan(out int skipped)
    {
        skipped = 0;
        if (connection != null)
        {
            try { return ReadRows(connection, out skipped); }
            catch (Exception e) when (IsStorageFailure(e)) { }
            finally { Disconnect(); }
        }
        if (!File.Exists(FilePath)) return null;
        foreach (bool immutable in new[] { false, true })
        {
            try
            {
                using var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly, immutable));
                c.Open();
                return ReadRows(c, out skipped);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                if (IsDamage(e)) return ReadPastDamage();
            }
        }
        return null;
    }

    /// <summary>
    /// Adds the rows a query could not reach, read from the table's pages. Only without a
    /// write-ahead log holding changes: the main file's pages would then be older than the rows.
    /// </summary>
    void WalkPages(Dictionary<string, Entry> rows)
    {
        string path = FilePath!;
        try
        {
            var wal = new FileInfo(path + "-wal");
            if (wal.Exists && wal.Length > 0) return;
            var file = new FileInfo(path);
            if (file.Length > 64L * 1024 * 1024) return;
            long root = 2; // the prefs table is the first and only one a fresh store makes
            bool ours = true;
            try
            {
                using var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly, true));
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT type, name, rootpage, sql FROM sqlite_schema";
                using var reader = cmd.ExecuteReader();
                int others = 0;
                root = 0;
                while (reader.Read())
                {
                    if (reader.GetValue(1) is "prefs" && reader.GetValue(0) is "table" && reader.GetValue(2) is long r
                        && reader.GetValue(3) is string sql && sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase)) root = r;
                    else others++;
                }
                // Only a file laid out as ours: another program's file has tree pages of its own.
                ours = root > 0 && others == 0;
            }
            catch (Exception e) when (IsStorageFailure(e)) { root = 2; }
            if (!ours) return;
            int added = 0;
            foreach (var row in TreeSalvage.Read(File.ReadAllBytes(path), root))
                if (rows.TryAdd(row.Key, ToEntry(row.Kind, row.Value))) added++;
            if (added > 0)
                Log.Info($"preference store {path}: {added.ToString(CultureInfo.InvariantCulture)} more entries read from the damaged file's pages");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Rows of a damaged file: forwards until the damage, then backwards from the end until it.</summary>
    Dictionary<string, Entry>? ReadPastDamage()
    {
        var rows = new Dictionary<string, Entry>(StringComparer.Ordinal);
        bool any = false;
        foreach (string order in new[] { "ASC", "DESC" })
        {
            try
            {
                using var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly, true));
                c.Open();
                if (!HasPrefsTable(c)) return any ? rows : null;
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key " + order;
                using var reader = cmd.ExecuteReader();
                any = true;
                while (true)
                {
                    try
                    {
                        if (!reader.Read()) break;
                        if (ReadRow(reader, out string? key, out var e) && !rows.ContainsKey(key!)) rows[key!] = e;
                    }
                    catch (Exception e) when (IsStorageFailure(e)) { break; }
                }
            }
            catch (Exception e) when (IsStorageFailure(e)) { }
        }
        return any ? rows : null;
    }

    // Our writes need the key to be the table's key; a table made otherwise is carried into a fresh file.
    void CheckWritableSchema()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM pragma_table_info('prefs') WHERE pk > 0 AND lower(name) = 'key' " +
                          "AND (SELECT count(*) FROM pragma_table_info('prefs') WHERE pk > 0) = 1";
        bool tableExists = Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") == "1";
        if (tableExists && Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) != 1)
            throw new InvalidDataException("the prefs table is not keyed by its key column");
    }

    static bool HasPrefsTable(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs')";
        using var reader = cmd.ExecuteReader();
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.Read()) columns.Add(reader.GetString(0));
        if (columns.Count == 0) return false;
        if (!columns.Contains("key") || !columns.Contains("kind") || !columns.Contains("value"))
            throw new InvalidDataException("the prefs table has columns " + string.Join(", ", columns) + ", not key, kind and value");
        return true;
    }

    Dictionary<string, Entry> ReadRows(SqliteConnection c, out int skipped)
    {
        var rows = new Dictionary<string, Entry>(StringComparer.Ordinal);
        skipped = 0;
        if (!HasPrefsTable(c)) return rows;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (ReadRow(reader, out string? key, out var e)) rows[key!] = e;
            else skipped++;
        }
        if (skipped > 0)
            Log.Warning($"preference store {FilePath}: ignored {skipped.ToString(CultureInfo.InvariantCulture)} rows without a text key");
        return rows;
    }

    // A row the store cannot use as a value is kept raw; only a row without a usable key is dropped.
    static bool ReadRow(SqliteDataReader reader, out string? key, out Entry e)
    {
        e = default;
        key = reader.GetValue(0) as string;
        if (key == null) return false;
        e = ToEntry(reader.GetValue(1), reader.GetValue(2));
        return true;
    }

    static Entry ToEntry(object? kindValue, object? value)
    {
        Entry e;
        kindValue ??= DBNull.Value;
        value ??= DBNull.Value;
        long kind = kindValue is long k ? k : -1;
        if (kind == (long)Kind.Int && value is long v && v >= int.MinValue && v <= int.MaxValue)
            e = new Entry { Kind = Kind.Int, Int = (int)v };
        else if (kind == (long)Kind.Float && value is double d)
            e = new Entry { Kind = Kind.Float, Float = (float)d };
        else if (kind == (long)Kind.Float && value is DBNull)
            e = new Entry { Kind = Kind.Float, Float = float.NaN };
        else if (kind == (long)Kind.String && value is string s)
            e = new Entry { Kind = Kind.String, String = s };
        else
            e = new Entry { Kind = Kind.Raw, RawKind = kindValue is DBNull ? null : kindValue, RawValue = value is DBNull ? null : value };
        return e;
    }

    static string DescribeRaw(in Entry e)
    {
        if (e.Kind == Kind.Int) return "int " + e.Int.ToString(CultureInfo.InvariantCulture);
        if (e.Kind == Kind.Float) return "float " + e.Float.ToString("R", CultureInfo.InvariantCulture);
        if (e.Kind == Kind.String) return "string of " + e.String!.Length.ToString(CultureInfo.InvariantCulture) + " characters";
        string kind = e.RawKind == null ? "kind NULL" : "kind " + Convert.ToString(e.RawKind, CultureInfo.InvariantCulture);
        string value = e.RawValue switch
        {
            null => "NULL",
            string s => "text '" + (s.Length <= 40 ? s : s[..40] + "...") + "'",
            byte[] b => b.Length.ToString(CultureInfo.InvariantCulture) + " bytes",
            var o => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "?",
        };
        return kind + ", " + value;
    }

    void Disconnect()
    {
        StopSyncWorker();
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        upsertKey = upsertKind = upsertValue = deleteKey = null;
        try { connection?.Dispose(); }
        catch (SqliteException) { }
        connection = null;
    }

    void Execute(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    string Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        TakeSyncFailure();
    }

    static bool IsStorageFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException;

    // Only what the file's own bytes say: not a database, corrupt, or a schema we cannot read.
    // Full, read-only, I/O errors, busy and locked are about the disk or another process.
    static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SQLiteCorrupt or SQLiteNotADb or SQLiteFormat,
        _ => false,
    };

    const int SQLitePerm = 3, SQLiteBusy = 5, SQLiteLocked = 6, SQLiteReadOnly = 8, SQLiteIoErr = 10, SQLiteCorrupt = 11,
        SQLiteFull = 13, SQLiteCantOpen = 14, SQLiteFormat = 24, SQLiteNotADb = 26;

    /// <summary>Why progress cannot be saved, as the player reads it.</summary>
    string PlayerReason(Exception e) => DiskIsFull() ? "the disk is full." : GeneralReason(e);

    // A full disk often surfaces as an I/O error (the journal's shared memory cannot grow), so ask the disk.
    bool DiskIsFull()
    {
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            return folder != null && Directory.Exists(folder) && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    static string GeneralReason(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            SQLiteFull => "the disk is full.",
            SQLiteReadOnly => "the save file is read-only.",
            SQLitePerm or SQLiteCantOpen => "the save folder cannot be written.",
            SQLiteBusy or SQLiteLocked => "the save file is in use by another program.",
            SQLiteIoErr => "the disk reported an error.",
            SQLiteCorrupt or SQLiteNotADb => "the save file is damaged.",
            _ => "the save file cannot be written.",
        },
        UnauthorizedAccessException => "the save folder cannot be written.",
        IOException io when io.HResult == 28 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "the disk is full.",
        InvalidDataException => "the save file is damaged.",
        _ => "the save folder cannot be written.",
    };

    // One line, short enough for the log.
    static string Describe(Exception e)
    {
        string text = e.Message.ReplaceLineEndings("; ");
        return text.Length <= 200 ? text : text[..200] + "...";
    }

    /// <summary>Renames the file (with its journal files) to "preferences-unreadable-TIMESTAMP.db"; returns the new path.</summary>
    static string? MoveAside(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        string folder = Path.GetDirectoryName(path)!;
        string stem = Path.GetFileNameWithoutExtension(path) + "-unreadable-" +
                      DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path.Combine(folder, stem + ".db");
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".db");
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preference store: could not move {path} aside ({e.Message})");
            return null;
        }
        // SQLite removes a journal it cannot use when it closes; one still here would be replayed
        // into the fresh store, so it goes with its file.
        foreach (string suffix in JournalSuffixes)
        {
            if (!File.Exists(path + suffix)) continue;
            try { File.Move(path + suffix, target + suffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(path + suffix); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"preference store: could not remove {path + suffix} ({e.Message}; {e2.Message})");
                }
            }
        }
        return target;
    }

    static readonly object[] BoxedKinds = { 0L, 1L, 2L, 3L };
    static readonly string[] JournalSuffixes = { "-wal", "-shm", "-journal" };
}
