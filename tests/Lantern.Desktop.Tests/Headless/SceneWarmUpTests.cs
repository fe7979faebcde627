using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>The run of the other scenes' code on a thread of its own while the first screen shows.</summary>
public sealed class SceneWarmUpTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-warm-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Rooms", "Hall,Study,Title")]  // those after the shown scene first
    [InlineData("Title", "Rooms,Hall,Study")]
    [InlineData("Study", "Title,Rooms,Hall")]
    [InlineData("Other", "Title,Rooms,Hall,Study")] // a scene not in the list: every listed one
    public void WarmsEveryOtherScene_TheOnesListedAfterTheShownOneFirst(string shown, string expected) =>
        Assert.Equal(expected.Split(','), SceneWarmUp.Order(["Title", "Rooms", "Hall", "Study"], shown));

    [Fact]
    public void ASceneThatDoesNotBuildEndsTheWarmUpQuietly_AndTheRoomsOpenFromTheirFilesAsTheyStandAfterIt()
    {
        var content = Path.Combine(_dir, "content");
        DesignerCopyTests.CopyTree(ContentFolder.Find(), content);
        var study = Path.Combine(content, "scenes", "study.scene.yaml");
        var hall = Path.Combine(content, "scenes", "entrance_hall.scene.yaml");
        File.WriteAllText(study, "objects: [ { name: Desk, components: [ { type: NoSuchComponent } ] } ]\n");

        var manifest = GameContent.Load(content, out _);
        SceneWarmUp.Start(manifest, "GameLevelsScene").Join();

        // A change made after the warm-up is what the room shows: nothing built or read then is kept.
        File.WriteAllText(hall, File.ReadAllText(hall).Replace("  - name: Room\n", "  - name: Hall Room\n", StringComparison.Ordinal));
        var log = new MemoryLog();
        var game = new Game(new GameOptions { Catalog = manifest.CreateCatalog(), Log = log });
        game.Scenes.LoadNow("EntranceHall");
        Assert.NotNull(game.ActiveScene.FindByPath("Hall Room/Floor"));
        Assert.Null(game.ActiveScene.FindByPath("Room/Floor"));
        var e = Assert.Throws<ContentException>(() => game.Scenes.LoadNow("Study"));
        Assert.Contains("unknown component type 'NoSuchComponent'", e.Message);
    }
}
