/*
 * Exercises BindingsFile against a real temporary folder: opening a damaged or oversized file,
 * writing a changed map and reading it back, and recovering from a failed write. Open connects a
 * folder, an InputMap and a log; after that, Rebind changes the map and FlushIfChanged, given the
 * current time, decides whether to write. The tests pass that time in themselves, so the wait
 * between attempts is checked without sleeping.
 */
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The player's bindings are as durable as the saved values: written at each change, a damaged or
/// wrong-shaped file set aside and named, the defaults used, and a failed write said once and retried.
/// </summary>
public sealed class BindingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-bindings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Defaults = "buttons:\n  Click: { keys: [Enter], mouse: [Left], gamepad: [A] }\n  Bags: { keys: [Tab] }\n";

    /// <summary>
    /// The underscore keeps the name apart from System.IO.File, which the tests call throughout.
    /// </summary>
    private string File_ => Path.Combine(_dir, "bindings.json");

    /// <summary>
    /// The rows cover a wrong type at the top, a missing "buttons", broken JSON, and a key given
    /// twice at either level. In the duplicate rows the first value is a valid binding, so it must
    /// not be taken while the second is ignored.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "expected an object {\"buttons\": {...}}, found a list")]
    [InlineData("\"x\"", "found a string")]
    [InlineData("{\"version\": 1, \"buttons\": {\"Click\": {\"keys\": [\"Space\"]}}, \"buttons\": {}}", "Duplicate")]
    [InlineData("{\"version\": 1, \"buttons\": {\"Click\": {\"keys\": [\"Space\"]}, \"Click\": {\"keys\": [\"E\"]}}}", "Duplicate")]
    [InlineData("{\"version\": 1}", "expected {\"buttons\": {...}}")]
    [InlineData("{\"buttons\": {", "not valid JSON")]
    public void ADamagedOrWrongShapedFile_IsSetAsideAndNamed_AndTheDefaultsAreUsed(string text, string problem)
    {
        File.WriteAllText(File_, text);
        var map = InputMap.Parse(Defaults);
        var log = new MemoryLog();
        BindingsFile.Open(_dir, map, log);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"bindings: {File_} is damaged (", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.OrdinalIgnoreCase);
        Assert.EndsWith("; using the default bindings", line, StringComparison.Ordinal);
        Assert.Equal(["Enter"], map.Button("Click").Keys);
        Assert.False(File.Exists(File_));
        // The damaged file is renamed and not lost: exactly one copy remains, with the player's
        // text unchanged.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "bindings.json.damaged-*"))));
    }

    [Fact]
    public void AFileOverTheLimit_IsRefusedUnread()
    {
        using (var fs = File.Create(File_)) fs.SetLength(BindingsFile.MaxBytes + 1); // sparse: nothing to read
        var log = new MemoryLog();
        BindingsFile.Open(_dir, InputMap.Parse(Defaults), log);
        // The file is a single byte over the limit, and the message says 17 MB because the size is
        // rounded up.
        Assert.Contains("is damaged (too large (17 MB, at most 16))", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void EachChange_IsWrittenAtTheEndOfItsFrame_AndReadBackWithAByteOrderMark()
    {
        var map = InputMap.Parse(Defaults);
        var file = BindingsFile.Open(_dir, map, new MemoryLog());
        file.FlushIfChanged(0);
        Assert.False(File.Exists(File_)); // nothing changed yet
        map.Rebind("Click", map.Button("Click") with { Keys = ["Space"] });
        file.FlushIfChanged(0.1);
        Assert.Contains("Space", File.ReadAllText(File_), StringComparison.Ordinal);

        File.WriteAllBytes(File_, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(File_)]);
        // A new map starts from the defaults, so "Space" can only have come from the file.
        var again = InputMap.Parse(Defaults);
        var log = new MemoryLog();
        BindingsFile.Open(_dir, again, log);
        Assert.Empty(log.Lines);
        Assert.Equal(["Space"], again.Button("Click").Keys);
    }

    [Fact]
    public void AFailedWrite_IsSaidOnce_KeepsTheChange_AndIsTriedAgainLater()
    {
        var map = InputMap.Parse(Defaults);
        var log = new MemoryLog();
        var file = BindingsFile.Open(_dir, map, log);
        // Writes to /dev/full fail for lack of space, so the test needs a system that has that
        // device.
        File.CreateSymbolicLink(File_ + ".tmp", "/dev/full"); // the temp file's write fails as on a full disk
        map.Rebind("Bags", new ButtonBinding(["I"], [], []));
        file.FlushIfChanged(1);
        Assert.Contains("cannot write", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Contains("disk full", log.Lines[0], StringComparison.Ordinal);
        file.FlushIfChanged(1.5); // backing off: not yet
        Assert.False(File.Exists(File_));
        // The failure was at time 1, so the next attempt must come after 1.5 and no later than
        // 2.1. The test leaves the link in place, so this write has to get past it unaided.
        file.FlushIfChanged(2.1);
        Assert.Contains("\"I\"", File.ReadAllText(File_), StringComparison.Ordinal);
        // The count is 1 because the call at 1.5 was no attempt.
        Assert.Equal("bindings: written again after 1 failed attempt", log.Lines[^1]);
    }
}
