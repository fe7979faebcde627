namespace Lantern.Engine.Tests;

/// <summary>
/// A data folder that cannot be written never ends the game: what is already saved stays on disk,
/// the changes stay in memory and are written again later, and the player and the log hear of it once.
/// </summary>
public sealed class StoreFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-full-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string StoreFile => Path.Combine(_dir, "saved.json");
    private string TempFile => Path.Combine(_dir, "saved.json.tmp");

    // The store writes its temp file first: pointing that name at /dev/full makes the write fail as a
    // full disk does (ENOSPC), for any user. A failed write deletes its temp file, so the link is gone
    // after each attempt, which counts the attempts.
    private void FillTheDisk() => File.CreateSymbolicLink(TempFile, "/dev/full");

    [Fact]
    public void AFullDisk_KeepsTheLastStoreOnDisk_SaysSoOnce_AndWritesWhenThereIsRoomAgain()
    {
        var first = SavedValues.Open(_dir);
        first.SetString("door", "open");
        Assert.True(first.Save());
        var good = File.ReadAllBytes(StoreFile);

        var log = new MemoryLog();
        var store = SavedValues.Open(_dir);
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("S", _ => { }), Store = store, Log = log });
        game.Scenes.LoadNow("S");
        store.SetString("lamp", "lit");
        int attempts = 0;
        for (int frame = 0; frame < 600; frame++) // 10 s of play with the disk full
        {
            if (!File.Exists(TempFile))
            {
                if (frame > 0) attempts++;
                FillTheDisk();
            }
            game.Step(1f / 60f);
        }
        Assert.Equal(good, File.ReadAllBytes(StoreFile));
        Assert.True(store.IsDirty);
        Assert.Equal("progress cannot be saved: disk full", store.SaveProblem);
        Assert.Contains("disk full", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.InRange(attempts, 3, 5); // at 0, 1, 3 and 7 s: backing off, not every frame

        File.Delete(TempFile);
        game.Seconds(9); // the next attempt comes at most 8 s later
        Assert.False(store.IsDirty);
        Assert.Null(store.SaveProblem);
        Assert.Contains("written again", log.Lines[^1], StringComparison.Ordinal);
        var reopened = SavedValues.Open(_dir);
        Assert.Equal(("open", "lit"), (reopened.GetString("door"), reopened.GetString("lamp")));
    }

    [Fact]
    public void ADataFolderThatCannotBeCreated_RunsWithoutSaving_AndSaysSoOnce()
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "in the way");
        var log = new MemoryLog();
        var store = SavedValues.Open(Path.Combine(blocker, "lantern"));
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("S", _ => { }), Store = store, Log = log });
        game.Scenes.LoadNow("S");
        for (int i = 0; i < 100; i++) { store.SetInt("n", i); game.Step(1f / 60f); }
        Assert.Equal(99, store.GetInt("n"));
        Assert.Null(store.FilePath);
        Assert.NotNull(store.SaveProblem);
        Assert.Contains("runs without saving", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void DamagedStoresSetAsideInTheSameSecond_KeepTheirOwnNames()
    {
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(StoreFile, "damaged " + i);
            _ = new Game(new GameOptions { Catalog = new SceneCatalog(), Store = SavedValues.Open(_dir), Log = new MemoryLog() });
        }
        var aside = Directory.GetFiles(_dir, "saved.json.damaged-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["damaged 0", "damaged 1", "damaged 2"], aside);
    }

    [Fact]
    public void AStoreStartingWithAByteOrderMark_IsRead()
    {
        File.WriteAllBytes(StoreFile, [0xEF, 0xBB, 0xBF, .. "{\"format\": 1, \"values\": {\"door\": {\"string\": \"open\"}}}"u8]);
        var log = new MemoryLog();
        var store = SavedValues.Open(_dir);
        _ = new Game(new GameOptions { Catalog = new SceneCatalog(), Store = store, Log = log });
        Assert.Equal("open", store.GetString("door"));
        Assert.Empty(log.Lines);
    }
}
