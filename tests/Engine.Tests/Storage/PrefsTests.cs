/*
 * Exercises the static Prefs facade, which opens a store in the data folder on first use and keeps
 * it until closed or replaced. That store is shared by the whole process, so each test starts and
 * ends with Prefs closed and the data folder pointed at its own fixture.
 */
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;

namespace Dustline.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    readonly StoreFixture fx = new();

    public PrefsTests()
    {
        // Closes any store left open earlier; otherwise Prefs would go on using it and ignore the
        // new folder.
        Prefs.Close();
        AppPaths.OverrideDataFolder(fx.Folder);
    }

    public void Dispose()
    {
        // The store is closed before the fixture that owns its folder is disposed.
        Prefs.Close();
        AppPaths.OverrideDataFolder(null);
        fx.Dispose();
    }

    [Fact]
    public void Opens_no_file_until_first_used_then_the_data_folder_store()
    {
        // Asking IsOpen must not itself open the store; the HasKey call below is the first real
        // use.
        Assert.False(Prefs.IsOpen);
        Assert.False(File.Exists(fx.StorePath));

        Assert.False(Prefs.HasKey("Currency"));
        Assert.True(Prefs.IsOpen);
        Assert.True(File.Exists(fx.StorePath));
        Assert.Equal(fx.StorePath, Prefs.Store.FilePath);
    }

    [Fact]
    public void Facade_round_trips_through_the_file()
    {
        Prefs.SetInt("Currency", 1200);
        Prefs.SetFloat("MasterVolume", 0.4f);
        Prefs.SetString("PlayerName", "Kit");
        Prefs.SetString("shared", "yes");
        Prefs.DeleteKey("shared");
        Prefs.Save();
        Prefs.Close();

        // Prefs was closed, so this read opens the store again and the values come from the file.
        Assert.Equal(1200, Prefs.GetInt("Currency"));
        Assert.Equal(0.4f, Prefs.GetFloat("MasterVolume"));
        Assert.Equal("Kit", Prefs.GetString("PlayerName"));
        Assert.Equal("none", Prefs.GetString("shared", "none"));
        Assert.Equal(7, Prefs.GetInt("Missing", 7));

        Prefs.DeleteAll();
        Prefs.Close();
        Assert.False(Prefs.HasKey("Currency"));
    }

    [Fact]
    public void OpenIn_switches_to_another_folder()
    {
        Prefs.SetInt("Currency", 1);
        string other = Path.Combine(fx.Folder, "other");
        var store = Prefs.OpenIn(other);
        Assert.Same(store, Prefs.Store);
        Assert.Equal(0, Prefs.GetInt("Currency"));
        Prefs.SetInt("Currency", 2);
        Prefs.Close();

        // After Close, the next use goes back to the data folder and finds its 1; the folder given
        // to OpenIn is not remembered.
        Assert.Equal(1, Prefs.GetInt("Currency"));
        Assert.Equal(2, Prefs.OpenIn(other).GetInt("Currency"));
    }

    [Fact]
    public void Use_puts_a_given_store_in_place_and_closes_the_old_one()
    {
        var old = Prefs.Store;
        var memory = PreferenceStore.InMemory();
        Prefs.Use(memory);
        Prefs.SetInt("Currency", 9);

        Assert.Same(memory, Prefs.Store);
        Assert.Throws<ObjectDisposedException>(() => old.GetInt("Currency"));
        Assert.Equal(9, memory.GetInt("Currency"));
        // SQLite removes the log when its last connection closes, so its absence shows that the
        // old store let go of the file.
        Assert.False(File.Exists(fx.StorePath + "-wal"));
    }
}
