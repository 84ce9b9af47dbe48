using System.Globalization;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Storage;

/// <summary>
/// Ints, floats and strings by key, kept in memory and written through to a SQLite file.
/// Reads never touch the disk; each change is committed (and synced) before the setter returns,
/// so a crash or kill loses nothing that was set. Main thread only.
/// </summary>
/// <remarks>
/// The journal is WAL with synchronous=FULL: every commit syncs the WAL, so a write survives a
/// power cut as well as a killed process. Preference writes follow player actions (a tap, a slider
/// drag, the end of a race), so one sync per changed value is affordable; unchanged values are not
/// written at all.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "preferences.db";

    // Stored in the file: never renumber.
    enum Kind : byte { None = 0, Int = 1, Float = 2, String = 3 }

    struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public string? String;
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    SqliteConnection? connection;
    SqliteCommand? upsert, delete, deleteAll;
    SqliteParameter? upsertKey, upsertKind, upsertValue, deleteKey;
    bool disposed;

    /// <summary>The store's file; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>False when the file could not be opened and values last only for this run.</summary>
    public bool IsPersistent => connection != null;

    PreferenceStore(string? filePath) => FilePath = filePath;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. A file that cannot be read as a
    /// store is moved aside with a timestamp and a fresh store takes its place; if even that fails,
    /// the store keeps its values in memory for this run. Either way a line is logged.
    /// </summary>
    public static PreferenceStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new PreferenceStore(Path.Combine(Path.GetFullPath(folder), FileName));
        try
        {
            store.Connect();
            return store;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            store.Disconnect();
            string path = store.FilePath!;
            if (!LooksBroken(e) || !(File.Exists(path) || Directory.Exists(path)))
            {
                Log.Error($"preference store {path} is unavailable ({Describe(e)}); preferences last only for this run");
                return store;
            }
            string? kept = MoveAside(path);
            if (kept == null)
            {
                Log.Error($"preference store {path} is unreadable ({Describe(e)}) and could not be moved aside; preferences last only for this run");
                return store;
            }
            Log.Warning($"preference store {path} was unreadable ({Describe(e)}); kept it as {kept} and started a fresh store");
        }

        try
        {
            store.Connect();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            store.Disconnect();
            Log.Error($"preference store {store.FilePath} could not be created ({Describe(e)}); preferences last only for this run");
        }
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

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return entries.ContainsKey(key);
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
        e = new Entry { Kind = Kind.Int, Int = value };
        Write(key, Kind.Int, value);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        // Bitwise, so NaN counts as unchanged and -0 as a change.
        if (e.Kind == Kind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        e = new Entry { Kind = Kind.Float, Float = value };
        // SQLite has no NaN: it is kept as NULL under the float kind.
        Write(key, Kind.Float, float.IsNaN(value) ? DBNull.Value : (double)value);
    }

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        value ??= "";
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        if (e.Kind == Kind.String && string.Equals(e.String, value, StringComparison.Ordinal)) return;
        e = new Entry { Kind = Kind.String, String = value };
        Write(key, Kind.String, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (!entries.Remove(key) || connection == null) return;
        try
        {
            deleteKey!.Value = key;
            delete!.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"preference store: could not delete \"{key}\" ({Describe(e)}); it may come back next run");
        }
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        entries.Clear();
        if (connection == null) return;
        try
        {
            deleteAll!.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"preference store: could not delete all keys ({Describe(e)}); they may come back next run");
        }
    }

    /// <summary>
    /// Every write is already durable; this folds the write-ahead log into the main file so the
    /// store is one self-contained file (before quitting, or before copying it).
    /// </summary>
    public void Save()
    {
        ThrowIfDisposed();
        if (connection == null) return;
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"preference store: save failed ({Describe(e)})");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Disconnect();
    }

    // ---- file ----

    void Write(string key, Kind kind, object value)
    {
        if (connection == null) return;
        try
        {
            upsertKey!.Value = key;
            upsertKind!.Value = BoxedKinds[(int)kind];
            upsertValue!.Value = value;
            upsert!.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the player keeps playing.
            Log.Error($"preference store: could not write \"{key}\" ({Describe(e)})");
        }
    }

    void Connect()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving it aside.
            Pooling = false,
            // Seconds to wait for another process holding the file's lock.
            DefaultTimeout = 1,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();

        // Check and read before changing anything, so a file moved aside is kept as it was found.
        string check = Scalar("PRAGMA quick_check");
        if (check != "ok") throw new InvalidDataException("integrity check: " + check);
        if (Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") == "1") Load();
        else entries.Clear();

        string journal = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"preference store {FilePath}: write-ahead log unavailable, using journal mode {journal}");
        Execute("PRAGMA synchronous=FULL");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        // Untyped: SQLite keeps each value in the storage class of what is bound.
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    void Load()
    {
        entries.Clear();
        int skipped = 0;
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            var kind = (Kind)reader.GetInt64(1);
            Type stored = reader.GetFieldType(2);
            Entry e = default;
            if (kind == Kind.Int && stored == typeof(long))
            {
                long v = reader.GetInt64(2);
                if (v >= int.MinValue && v <= int.MaxValue) e = new Entry { Kind = Kind.Int, Int = (int)v };
            }
            else if (kind == Kind.Float && stored == typeof(double))
                e = new Entry { Kind = Kind.Float, Float = (float)reader.GetDouble(2) };
            else if (kind == Kind.Float && reader.IsDBNull(2))
                e = new Entry { Kind = Kind.Float, Float = float.NaN };
            else if (kind == Kind.String && stored == typeof(string))
                e = new Entry { Kind = Kind.String, String = reader.GetString(2) };

            if (e.Kind == Kind.None) skipped++;
            else entries[key] = e;
        }
        if (skipped > 0)
            Log.Warning($"preference store {FilePath}: ignored {skipped.ToString(CultureInfo.InvariantCulture)} entries of unknown form");
    }

    void Disconnect()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        upsertKey = upsertKind = upsertValue = deleteKey = null;
        connection?.Dispose();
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

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    static bool IsStorageFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException;

    // Busy, locked or full says nothing about the file itself: leave it where it is.
    static bool LooksBroken(Exception e) =>
        e is not SqliteException s || s.SqliteErrorCode is not (SQLiteBusy or SQLiteLocked or SQLiteFull);

    const int SQLiteBusy = 5, SQLiteLocked = 6, SQLiteFull = 13;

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
