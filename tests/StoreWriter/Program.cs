using System.Diagnostics;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.StoreWriter;

// Jobs around the preference store:
//   write FOLDER  writes keys without end, printing each index once its write has returned
//                 (the crash test kills this process mid-stream and checks every printed key);
//   add FOLDER N [hold]  as the game does: claims the folder, adds N coins to "Currency" and exits
//                 (exit 3 when another copy holds the folder); with "hold" it prints "holding" once
//                 the folder is claimed and waits for its input to close before adding;
//   bench [FOLDER] prints what a SetInt and a GetInt cost.

if (args.Length >= 2 && args[0] == "write") return Write(args[1]);
if (args.Length >= 3 && args[0] == "add") return Add(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args.Length >= 4 && args[3] == "hold");
if (args.Length >= 1 && args[0] == "bench") return Bench(args.Length >= 2 ? args[1] : null);
Console.Error.WriteLine("usage: Dustline.StoreWriter write FOLDER | add FOLDER N [hold] | bench [FOLDER]");
return 64;

static int Add(string folder, int amount, bool hold)
{
    Log.ToConsole = false;
    using var instance = Dustline.Engine.Hosting.InstanceLock.TryClaim(folder, out string? refusal);
    if (instance == null)
    {
        Console.Error.WriteLine(refusal);
        return 3;
    }
    // Read at start, as the game's wallet caches it.
    using var store = PreferenceStore.Open(folder);
    int coins = store.GetInt("Currency");
    if (hold)
    {
        Console.Out.WriteLine("holding");
        Console.Out.Flush();
        Console.In.ReadToEnd();
    }
    store.SetInt("Currency", coins + amount);
    return store.IsPersistent ? 0 : 2;
}

static int Write(string folder)
{
    Log.ToConsole = false;
    var store = PreferenceStore.Open(folder);
    if (!store.IsPersistent)
    {
        Console.Error.WriteLine("store did not open");
        return 2;
    }
    var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
    // Carries on after the previous run's last acknowledged index, so runs can be chained.
    for (int i = store.GetInt(StoreStream.LastKey, -1) + 1; ; i++)
    {
        StoreStream.WriteEntry(store, i);
        store.SetInt(StoreStream.LastKey, i);
        output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    }
}

static int Bench(string? folder)
{
    Log.ToConsole = false;
    folder ??= Path.Combine(Path.GetTempPath(), "dustline-store-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    if (Directory.Exists(folder)) Directory.Delete(folder, true);

    var open = Stopwatch.StartNew();
    var store = PreferenceStore.Open(folder);
    open.Stop();
    for (int i = 0; i < 1000; i++) store.SetInt("key" + i.ToString(CultureInfo.InvariantCulture), i);
    store.Dispose();
    var reopen = Stopwatch.StartNew();
    store = PreferenceStore.Open(folder);
    reopen.Stop();

    const int writes = 2000;
    for (int i = 0; i < 200; i++) store.SetInt("Currency", i);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < writes; i++) store.SetInt("Currency", i);
    sw.Stop();
    double setUs = sw.Elapsed.TotalMicroseconds / writes;
    double setBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)writes;

    sw.Restart();
    for (int i = 0; i < writes; i++) store.SetInt("Currency", writes - 1);
    sw.Stop();
    double unchangedNs = sw.Elapsed.TotalNanoseconds / writes;

    const int reads = 10_000_000;
    long sum = 0;
    for (int i = 0; i < 100_000; i++) sum += store.GetInt("Currency");
    before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int i = 0; i < reads; i++) sum += store.GetInt("Currency");
    sw.Stop();
    double getNs = sw.Elapsed.TotalNanoseconds / reads;
    long getBytes = GC.GetAllocatedBytesForCurrentThread() - before;

    store.Dispose();
    Directory.Delete(folder, true);

    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine("{");
    Console.WriteLine(string.Format(inv, "  \"openEmptyMs\": {0:F2},", open.Elapsed.TotalMilliseconds));
    Console.WriteLine(string.Format(inv, "  \"open1000KeysMs\": {0:F2},", reopen.Elapsed.TotalMilliseconds));
    Console.WriteLine(string.Format(inv, "  \"setIntChangedUs\": {0:F1},", setUs));
    Console.WriteLine(string.Format(inv, "  \"setIntChangedBytes\": {0:F0},", setBytes));
    Console.WriteLine(string.Format(inv, "  \"setIntUnchangedNs\": {0:F1},", unchangedNs));
    Console.WriteLine(string.Format(inv, "  \"getIntNs\": {0:F1},", getNs));
    Console.WriteLine(string.Format(inv, "  \"getIntBytesTotal\": {0},", getBytes));
    Console.WriteLine(string.Format(inv, "  \"checksum\": {0}", sum));
    Console.WriteLine("}");
    return 0;
}
