using Lantern.Engine;
using Lantern.Kit;

namespace Lantern.Desktop.Tests;

/// <summary>The settings page's language button: the screen shows the game's texts through the chosen table.</summary>
public class LanguageTests
{
    [Fact]
    public void TheLanguageButton_ShowsTheRoomInChinese_AndBackInEnglish_AndTheChoiceIsSaved()
    {
        var content = ContentFolder.Find();
        var store = SavedValues.InMemory();
        var game = new Game(GameContent.ScreenText(content, new GameOptions { Catalog = GameContent.LoadCatalog(content), Store = store, Strict = true }));
        game.Scenes.LoadNow("EntranceHall");
        game.Step(1f / 60f);
        var scene = game.ActiveScene;
        var settings = scene.FindComponent<SettingsPanel>()!;
        var language = scene.FindByPath("Game Menu/Panel/Settings/Language")!.FindBelow<Text>(includeInactive: true)!;
        var room = scene.FindByPath("Canvas/Room Name")!.Get<Text>()!;
        var help = scene.FindByPath("Canvas/Controls/Label")!.Get<Text>()!;
        Assert.Equal("Entrance hall", room.Shown);

        settings.nextLanguage();
        game.Step(1f / 60f);
        Assert.Equal("zh", store.GetString(StringTables.LanguageKey, ""));
        Assert.Equal("门厅", room.Shown);
        // The help bar is translated and still names the player's keys.
        Assert.StartsWith("WASD 行走", help.Shown, StringComparison.Ordinal);
        Assert.Contains("Enter / E 使用", help.Shown, StringComparison.Ordinal);
        // The menu is laid out while shown only: lay everything out to read the button's label.
        scene.Ui.Layout(includeInactive: true);
        Assert.Equal("语言：中文", language.Shown);

        settings.nextLanguage();
        game.Step(1f / 60f);
        Assert.Equal("en", store.GetString(StringTables.LanguageKey, ""));
        Assert.Equal("Entrance hall", room.Shown);
    }
}
