/*
 * Checks a store of typed values, kept in memory or in saved.json within a directory, and its
 * recovery from damage. Changes stay in memory and mark the store dirty until Save, or the end of
 * a game step, writes them. Each save keeps the store before it as saved.json.bak, which Open
 * falls back to when the main file cannot be read. Tests reopen the directory to see what really
 * reached the disk.
 */
namespace Lantern.Engine.Tests;

public sealed class SavedValuesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with an empty
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-store-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TypedValues_WithDefaultsForMissingAndOtherTypedKeys()
    {
        var s = SavedValues.InMemory();
        s.SetString("door", "open");
        s.SetInt("First", 1);
        s.SetFloat("BGMSound", -3.5f);
        Assert.Equal("open", s.GetString("door"));
        Assert.Equal(1, s.GetInt("First"));
        Assert.Equal(-3.5f, s.GetFloat("BGMSound"));
        Assert.Equal("", s.GetString("missing"));
        Assert.Equal(50f, s.GetFloat("MouseSensitivity", 50f));
        Assert.Equal(7, s.GetInt("door", 7));          // stored as a string
        // A key stored with another type is treated like a missing one: the int 1 is not converted
        // to text.
        Assert.Equal("dflt", s.GetString("First", "dflt"));
    }

    [Fact]
    public void ValuesSurviveReopening_WithTheirTypes()
    {
        var s = SavedValues.Open(_dir);
        s.SetString("k", "价值 with \"quotes\"");
        s.SetInt("i", int.MinValue);
        // 0.1 has no exact binary form, so this shows that enough digits are written to read the
        // same float back.
        s.SetFloat("f", 0.1f);
        s.Save();
        var t = SavedValues.Open(_dir);
        Assert.Equal("价值 with \"quotes\"", t.GetString("k"));
        Assert.Equal(int.MinValue, t.GetInt("i"));
        Assert.Equal(0.1f, t.GetFloat("f"));
    }

    [Fact]
    public void TheHostWritesAtTheEndOfAFrameInWhichSomethingChanged()
    {
        var store = SavedValues.Open(_dir);
        var game = TestHost.Start(_ => { }, store: store);
        var file = Path.Combine(_dir, "saved.json");
        game.Step(0.016f);
        Assert.False(File.Exists(file)); // nothing changed yet
        store.SetString("a", "1");
        Assert.True(store.IsDirty);
        game.Step(0.016f);
        Assert.False(store.IsDirty);
        // A second store reads from the disk, so this proves the value was written and not merely
        // that the dirty flag was cleared.
        Assert.Equal("1", SavedValues.Open(_dir).GetString("a"));
    }

    /// <summary>
    /// The cases are text that is not JSON, a format number other than 1, no format number, a value
    /// that does not fit its type tag, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0000\u0001 not json")]
    [InlineData("{\"format\": 99, \"values\": {}}")]
    [InlineData("{\"values\": {}}")]
    [InlineData("{\"format\": 1, \"values\": {\"a\": {\"int\": \"x\"}}}")]
    [InlineData("")]
    public void DamagedStore_IsSetAside_FallsBackToTheBackup_AndSaysSoOnce(string damage)
    {
        var s = SavedValues.Open(_dir);
        s.SetString("door", "old");
        s.Save();
        s.SetString("door", "new");
        s.Save(); // the backup now holds "old"
        File.WriteAllText(Path.Combine(_dir, "saved.json"), damage);

        var log = new MemoryLog();
        var reopened = SavedValues.Open(_dir);
        // Open is given no log, so the report comes out when a game takes the store together with
        // one; no step is needed.
        _ = new Game(new GameOptions { Catalog = new SceneCatalog(), Store = reopened, Log = log });
        Assert.Equal("old", reopened.GetString("door"));
        Assert.Single(log.Lines);
        Assert.Contains("damaged", log.Lines[0]);
        Assert.Single(Directory.GetFiles(_dir, "saved.json.damaged-*"));
    }

    [Fact]
    public void DamagedStoreWithoutBackup_StartsWithDefaults()
    {
        // Nothing was saved before, so there is no backup to fall back to.
        File.WriteAllText(Path.Combine(_dir, "saved.json"), "{{{{");
        var log = new MemoryLog();
        var s = SavedValues.Open(_dir);
        _ = new Game(new GameOptions { Catalog = new SceneCatalog(), Store = s, Log = log });
        Assert.Empty(s.Keys);
        Assert.Contains("starting with defaults", Assert.Single(log.Lines));
    }

    [Fact]
    public void EachWrite_KeepsTheStoreBeforeIt_EvenAfterAWriteStoppedBeforeItsRename()
    {
        var store = Path.Combine(_dir, "saved.json");
        var s = SavedValues.Open(_dir);
        s.SetString("door", "first");
        s.Save();
        s.SetString("door", "second");
        s.Save();
        Assert.Equal("first", ReadBackup());
        // Stopped between keeping the backup and the rename: the backup is a second name of the store.
        File.Delete(store + ".bak");
        // A result of 0 means the link was made. Both names now stand for one file, so writing the
        // backup in place would overwrite the store as well.
        Assert.Equal(0, link(store, store + ".bak"));
        s.SetString("door", "third");
        Assert.True(s.Save());
        Assert.Equal("second", ReadBackup());
        // This overwrites the existing file's content. If the backup still shared that file it
        // would be damaged too, so reading "second" next shows that the save separated them.
        File.WriteAllText(store, "{\"format\": 1, \"valu"); // the store damaged in place
        Assert.Equal("second", SavedValues.Open(_dir).GetString("door"));

        // Parses the backup directly, so that the recovery in Open cannot hide what the file
        // holds.
        string ReadBackup() => System.Text.Json.JsonDocument.Parse(File.ReadAllText(store + ".bak"))
            .RootElement.GetProperty("values").GetProperty("door").GetProperty("string").GetString()!;
    }

    /// <summary>
    /// Makes a hard link, a second name for the same file, through the C library; the test that
    /// calls it needs a system which provides that library.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string name);

    [Fact]
    public void AnInterruptedWrite_LeavesTheOldStoreReadable()
    {
        var s = SavedValues.Open(_dir);
        s.SetString("door", "old");
        s.Save();
        // A write killed before its rename leaves only a partial temp file behind.
        File.WriteAllText(Path.Combine(_dir, "saved.json.tmp"), "{\"format\": 1, \"valu");
        // Open reads saved.json, which is replaced only by the rename, and does not take the
        // partial temp file for the store.
        Assert.Equal("old", SavedValues.Open(_dir).GetString("door"));
    }
}
