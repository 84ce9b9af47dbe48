/*
 * Proves that one data folder serves one copy of the game at a time, using real child processes
 * for the store and InstanceLock directly for the claim itself. StartWriter launches the writer
 * program with its streams redirected, and RunWriter wraps it for runs that should end by
 * themselves. A test that needs a living holder passes "hold" and waits for the line "holding"
 * before it makes the rival attempt, so the order does not rest on timing.
 */
using System.Diagnostics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;

namespace Dustline.Engine.Tests.Storage;

/// <summary>Two copies of the game on one data folder: the second is turned away, so no coin is lost.</summary>
public sealed class TwoCopiesTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The caller owns the returned process and has to dispose it.
    /// </summary>
    Process StartWriter(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dustline.StoreWriter.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    (int Code, string Errors) RunWriter(params string[] args)
    {
        using var p = StartWriter(args);
        p.StandardInput.Close();
        // Reading begins before the wait, so a long error text cannot fill the pipe and stall the
        // writer until the 60 s limit.
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "writer hung");
        return (p.ExitCode, errors.Result);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_turned_away_and_no_coin_is_lost()
    {
        using (var store = PreferenceStore.Open(fx.Folder)) store.SetInt("Currency", 1000);

        using var first = StartWriter("add", fx.Folder, "500", "hold");
        Assert.Equal("holding", first.StandardOutput.ReadLine());

        // Both read 1000 at start; without the guard the later save would leave 1500.
        var (code, errors) = RunWriter("add", fx.Folder, "500");
        Assert.Equal(3, code);
        Assert.Contains("already running", errors);

        // The end of its input is what tells the holding writer to finish.
        first.StandardInput.Close();
        Assert.True(first.WaitForExit(60_000));
        Assert.Equal(0, first.ExitCode);

        // Once the first copy has gone, the folder is free again.
        Assert.Equal(0, RunWriter("add", fx.Folder, "500").Code);
        using var reopened = PreferenceStore.Open(fx.Folder);
        // 1000 at the start, 500 from the holder and 500 from the last run; the refused run adds
        // nothing.
        Assert.Equal(2000, reopened.GetInt("Currency"));
    }

    [Fact]
    public void The_lock_is_held_for_the_holders_life_and_released_after()
    {
        using (var held = InstanceLock.TryClaim(fx.Folder, out var none))
        {
            Assert.NotNull(held);
            Assert.True(held!.IsHeld);
            Assert.Null(none);
            // The rival claim comes from the same process, so the lock must refuse that too and
            // not only other processes.
            Assert.Null(InstanceLock.TryClaim(fx.Folder, out var refusal));
            Assert.Contains(Path.GetFullPath(fx.Folder), refusal);
        }
        using var again = InstanceLock.TryClaim(fx.Folder, out _);
        Assert.True(again!.IsHeld);
    }

    [Fact]
    public void A_killed_copy_leaves_the_folder_free()
    {
        var first = StartWriter("add", fx.Folder, "500", "hold");
        Assert.Equal("holding", first.StandardOutput.ReadLine());
        first.Kill();
        // Kill can return before the process has ended, and the claim below may only be tried once
        // it has.
        first.WaitForExit();
        first.Dispose();
        using var next = InstanceLock.TryClaim(fx.Folder, out var refusal);
        Assert.Null(refusal);
        Assert.True(next!.IsHeld);
    }
}
