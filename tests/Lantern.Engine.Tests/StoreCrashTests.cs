/*
 * Starts a separate writer process that keeps saving into a temporary folder, kills it at a
 * varying moment, and reopens the store in this process to see what survived. The rounds share one
 * folder, so each writer starts on what the previous kill left behind.
 */
using System.Diagnostics;

namespace Lantern.Engine.Tests;

public sealed class StoreCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void KillingTheProcessWhileItSaves_LeavesTheOldValueOrTheNewOne()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Lantern.StoreWriter.dll");
        // The fixed seed repeats the same counts and delays on every run; the exact moment of the
        // kill still varies with the scheduler.
        var random = new Random(11);
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo("dotnet", [writer, _dir]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            int lastSaved = 0;
            // Waits for 2 to 7 reported saves, so a complete value exists before the kill. The
            // loop also ends if the writer closes its output.
            int wanted = 2 + random.Next(6);
            while (lastSaved < wanted && p.StandardOutput.ReadLine() is { } line) lastSaved = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
            Thread.Sleep(random.Next(0, 4)); // land the kill anywhere inside a later save
            p.Kill();
            p.WaitForExit();

            var log = new MemoryLog();
            var store = SavedValues.Open(_dir);
            _ = new Game(new GameOptions { Catalog = new SceneCatalog(), Store = store, Log = log });
            var generation = store.GetString("generation");
            Assert.True(generation.Length > 1, $"round {round}: the store lost its value");
            int found = int.Parse(generation[1..], System.Globalization.CultureInfo.InvariantCulture);
            // The writer may finish further saves after the last line read here, hence the
            // allowance above lastSaved.
            Assert.InRange(found, lastSaved, lastSaved + 64); // the last save it reported, or a later complete one
            Assert.EndsWith(found.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("filler"));
            Assert.Empty(log.Lines);
        }
    }
}
