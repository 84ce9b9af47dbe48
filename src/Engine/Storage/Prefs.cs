using Dustline.Engine.Hosting;

namespace Dustline.Engine.Storage;

/// <summary>
/// The game's preference store. It opens in <see cref="AppPaths.DataFolder"/> on first use, so a
/// program that never touches a preference opens no file. Main thread only.
/// </summary>
public static class Prefs
{
    static PreferenceStore? store;
    static bool exitHooked;

    /// <summary>The store in use, opened now if it is not yet.</summary>
    public static PreferenceStore Store
    {
        get
        {
            if (store == null)
            {
                store = PreferenceStore.Open(AppPaths.DataFolder);
                HookExit();
            }
            return store;
        }
    }

    /// <summary>True once a store has been opened (or given) and not closed since.</summary>
    public static bool IsOpen => store != null;

    /// <summary>Closes the store in use and opens one in <paramref name="folder"/> instead.</summary>
    public static PreferenceStore OpenIn(string folder)
    {
        Close();
        store = PreferenceStore.Open(folder);
        HookExit();
        return store;
    }

    /// <summary>Closes the store in use and puts <paramref name="replacement"/> in its place (an in-memory store, say).</summary>
    public static void Use(PreferenceStore replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (ReferenceEquals(replacement, store)) return;
        Close();
        store = replacement;
        HookExit();
    }

    /// <summary>Closes the store in use; the next access opens the data folder's store again.</summary>
    public static void Close()
    {
        store?.Dispose();
        store = null;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    // Closing folds the write-ahead log into the file, leaving one tidy file behind.
    static void HookExit()
    {
        if (exitHooked) return;
        exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }
}
