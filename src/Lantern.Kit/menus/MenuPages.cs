using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Pages of the in-game menu (the main page, settings, controls, a question): one shows at a time,
/// and the menu's keyboard and gamepad routing moves through the buttons and sliders of the page that
/// shows, in their hierarchy order. The first page comes back each time the menu opens.
/// </summary>
public sealed class MenuPages : Behaviour
{
    public GUIController? menu;
    public List<SceneObject> pages = [];

    /// <summary>Fired each time a page shows (the first one also when the menu opens).</summary>
    public EventList onShowPage = new();
    private bool _wasOpen;
    // Kept from page to page: the menu's routing is handed the same list, refilled.
    private readonly List<SceneObject> _items = [];
    private readonly List<Focusable> _found = [];

    protected override void OnStarted()
    {
        // The kept lists take the controls of the page with the most, so no page shown later grows them.
        foreach (var p in pages)
            if (p.Exists())
            {
                p.FindAllBelow(_found, includeInactive: true);
                _items.EnsureCapacity(_found.Count);
                _found.Clear();
            }
        if (pages.Count > 0 && pages[0].Exists()) showPage(pages[0]);
    }

    protected override void OnFrame()
    {
        if (!menu.Exists()) return;
        if (menu.menuon && !_wasOpen && pages.Count > 0 && pages[0].Exists()) showPage(pages[0]);
        _wasOpen = menu.menuon;
    }

    /// <summary>Shows <paramref name="page"/> alone, hands its controls to the menu's routing and focuses the first.</summary>
    public void showPage(SceneObject page)
    {
        foreach (var p in pages) if (p.Exists()) p.SetActive(p == page);
        if (!menu.Exists() || page.IsNone()) return;
        var items = _items;
        items.Clear();
        // The menu's panel may still be hidden here (its show animation reveals it later this frame),
        // so what counts is whether a control shows within the page.
        page.FindAllBelow(_found, includeInactive: true);
        foreach (var f in _found)
            if (f.Interactable && f.Enabled && ShowsWithin(f.Object, page)) items.Add(f.Object);
        _found.Clear();
        menu.itemGroup = items;
        menu.keyindex = 0;
        menu.nowSelectItem = items.Count > 0 ? items[0] : null;
        if (items.Count > 0) items[0].Get<Focusable>()!.Focus();
        onShowPage.Invoke();
    }

    private static bool ShowsWithin(SceneObject o, SceneObject page)
    {
        for (var x = o; x is not null && x != page; x = x.Parent) if (!x.ActiveSelf) return false;
        return true;
    }
}
