using System.Diagnostics;
using System.Globalization;
using Dustline.Engine.Storage;
using Dustline.StoreWriter;
using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Tests.Storage;

public sealed class StoreKillTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Runs the writer until it has acknowledged <paramref name="killAfter"/> writes, kills it with
    /// SIGKILL while it is writing the next, and returns every index it acknowledged.
    /// </summary>
    List<int> RunAndKill(int killAfter)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Dustline.StoreWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add("write");
        start.ArgumentList.Add(fx.Folder);

        var acknowledged = new List<int>();
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            acknowledged.Add(int.Parse(line, CultureInfo.InvariantCulture));
            if (acknowledged.Count == killAfter) break;
            if (deadline.Elapsed > TimeSpan.FromSeconds(60)) break;
        }
        // On Unix, Kill sends SIGKILL: no handler, no flush, no close.
        child.Kill();
        child.WaitForExit();
        // Lines already in the pipe were acknowledged too.
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) acknowledged.Add(i);

        Assert.True(acknowledged.Count >= killAfter, $"writer stopped early: {errors.Result}");
        Assert.NotEqual(0, child.ExitCode);
        return acknowledged;
    }

    string IntegrityCheck()
    {
        using var raw = new SqliteConnection($"Data Source={fx.StorePath};Mode=ReadOnly;Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void Killed_writer_leaves_a_sound_store_with_every_acknowledged_write()
    {
        var all = new List<int>();
        // Several kills on the same store: each run also starts from what the last one left.
        foreach (int killAfter in new[] { 150, 40, 300 })
        {
            var acknowledged = RunAndKill(killAfter);
            // Resumes after the last index whose "last" write landed.
            if (all.Count == 0) Assert.Equal(0, acknowledged[0]);
            else Assert.InRange(acknowledged[0], all[^1] + 1, all[^1] + 2);
            all.AddRange(acknowledged);

            Assert.Equal("ok", IntegrityCheck());
            using var store = PreferenceStore.Open(fx.Folder);
            Assert.True(store.IsPersistent);
            var problems = new List<string>();
            foreach (int i in all)
                if (StoreStream.Check(store, i) is string problem) problems.Add(problem);
            Assert.Empty(problems);

            // The newest value of a rewritten key; the write after the last acknowledged one may also have landed.
            int last = store.GetInt(StoreStream.LastKey, -1);
            Assert.InRange(last, all[^1], all[^1] + 1);
        }
        Assert.Empty(fx.Lines);
    }

    [Fact]
    public void A_torn_last_write_loses_only_that_write()
    {
        // What a power cut mid-write leaves: the log's last frame half written.
        string copy = Path.Combine(fx.Folder, "copy");
        Directory.CreateDirectory(copy);
        using (var store = PreferenceStore.Open(fx.Folder))
        {
            for (int i = 0; i < 50; i++) StoreStream.WriteEntry(store, i);
            File.Copy(fx.StorePath, Path.Combine(copy, PreferenceStore.FileName));
            File.Copy(fx.StorePath + "-wal", Path.Combine(copy, PreferenceStore.FileName + "-wal"));
        }
        using (var wal = new FileStream(Path.Combine(copy, PreferenceStore.FileName + "-wal"), FileMode.Open))
            wal.SetLength(wal.Length - 100);

        using var reopened = PreferenceStore.Open(copy);
        Assert.True(reopened.IsPersistent);
        var problems = new List<string>();
        for (int i = 0; i < 49; i++)
            if (StoreStream.Check(reopened, i) is string problem) problems.Add(problem);
        Assert.Empty(problems);
        Assert.False(reopened.HasKey(StoreStream.Key(49)));
        Assert.Empty(fx.Lines);
    }
}
