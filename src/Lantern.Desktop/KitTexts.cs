using Lantern.Engine;
using Lantern.Kit;
using Lantern.Tools;

namespace Lantern.Desktop;

/// <summary>
/// What the kit's behaviours write into labels, and what a room of the kit needs, for lint and the
/// text checks: conversation lines and choices, the title's prompts, the bag's item names and
/// descriptions; a held item needs a hand anchor under the main camera.
/// </summary>
public static class KitTexts
{
    /// <summary>The title's prompts, as <see cref="MainController"/> writes them.</summary>
    public static readonly string[] TitlePrompts = ["点击开始游戏", "按下 A 键开始游戏"];

    public static IEnumerable<ScreenText> Of(Scene scene)
    {
        foreach (var talk in SceneTexts.All<Talk>(scene))
        {
            if (talk.talkPanel is not { } panel) continue;
            var children = panel.Children;
            if (children.Count > 0 && children[0].FindBelow<Text>(includeInactive: true) is { } line)
                foreach (var s in talk.descTexts.Concat(talk.descConditonTexts)) yield return new(line, s);
            if (children.Count > 1 && children[1].Children.Count > 0 && children[1].Children[0].FindBelow<Text>(includeInactive: true) is { } choice)
                foreach (var s in talk.chooseTexts) yield return new(choice, s);
        }
        foreach (var title in SceneTexts.All<MainController>(scene))
            if (title.buttons.Count > 0 && title.buttons[0].Object.FindBelow<Text>(includeInactive: true) is { } prompt)
                foreach (var s in TitlePrompts) yield return new(prompt, s);
        foreach (var bag in SceneTexts.All<Bags>(scene))
        {
            var entry = bag.bagScrollViewItem?.FindBelow<Text>(includeInactive: true);
            foreach (var goods in SceneTexts.All<Goods>(scene))
            {
                if (entry is not null) yield return new(entry, goods.nameText);
                if (bag.bagsDescText is { } desc) yield return new(desc, goods.descText);
            }
        }
    }

    /// <summary>A held item in a scene whose main camera has no hand anchor (a child named "Bags") cannot be picked up.</summary>
    public static IEnumerable<ContentError> Rules(Scene scene, ScenePlaces at)
    {
        var items = SceneTexts.All<GoodsController>(scene).ToList();
        if (items.Count == 0) yield break;
        var cam = scene.Cameras.FirstOrDefault(c => c.Object.HasTag("MainView"));
        if (cam is not null && cam.Object.Find("Bags") is not null) yield break;
        var why = cam is null ? "the scene has no main camera (tagged \"MainView\")" : $"the main camera '{cam.Object.Path}' has no child named \"Bags\" to hold it";
        foreach (var item in items)
        {
            var (line, col) = at.Of(item.Object);
            yield return new ContentError(at.File, line, col, $"the item '{item.Object.Path}' can never be picked up: {why}");
        }
    }
}
