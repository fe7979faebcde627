using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The placeholders that ads put on the screen, each under a canvas of its own: built once, hidden,
/// and switched on and off as their ads show and go.
/// </summary>
internal static class AdPlaceholders
{
    /// <summary>A banner's strip, 320 by 50 at the bottom (or top) edge, hidden.</summary>
    public static SceneObject Banner(Scene scene, BannerPlace position)
    {
        var root = UiRoot(scene, "Ad Banner (placeholder)", 900);
        float y = position == BannerPlace.Bottom ? 1f : 0f;
        var strip = Panel(scene, root, "Banner", new Vector2(0.5f, y), new Vector2(0.5f, y), new Vector2(320, 50), new Color(0.85f, 0.82f, 0.55f, 0.95f));
        var label = Label(scene, strip, "AD BANNER - placeholder", 20);
        label.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        root.SetActive(false);
        return root;
    }

    public static SceneObject UiRoot(Scene scene, string name, int sortOrder)
    {
        var root = scene.CreateObject(name);
        root.Layer = Layers.Ui;
        root.AddComponent<UiRoot>().SortOrder = sortOrder;
        return root;
    }

    public static SceneObject Panel(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = Layers.Ui;
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vector2((anchorMin.X + anchorMax.X) / 2, (anchorMin.Y + anchorMax.Y) / 2);
        r.Size = size;
        o.AddComponent<Image>().Color = color;
        return o;
    }

    public static Text Label(Scene scene, SceneObject parent, string text, float fontSize)
    {
        var o = scene.CreateObject("Label", parent);
        o.Layer = Layers.Ui;
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        return t;
    }
}

/// <summary>
/// A full-screen interstitial placeholder: a panel over the whole game with a "Close" button that
/// closes whichever interstitial is showing on it. The service keeps the hidden ones of the active
/// scene for the next interstitial.
/// </summary>
internal sealed class InterstitialPlaceholder
{
    private InterstitialPlaceholder(SceneObject root, Button closeButton)
    {
        Root = root;
        CloseButton = closeButton;
        closeButton.onClick.AddAction(CloseOwner);
    }

    public SceneObject Root { get; }
    public Button CloseButton { get; }

    /// <summary>The interstitial showing on it, or null while it is hidden.</summary>
    public Interstitial? Owner { get; set; }

    private void CloseOwner() => Owner?.Close();

    /// <summary>A hidden placeholder on <paramref name="scene"/>'s screen.</summary>
    public static InterstitialPlaceholder Build(Scene scene)
    {
        var root = AdPlaceholders.UiRoot(scene, "Ad Interstitial (placeholder)", 1000);
        var panel = AdPlaceholders.Panel(scene, root, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, new Color(0.05f, 0.06f, 0.09f, 1f));
        var label = AdPlaceholders.Label(scene, panel, "ADVERTISEMENT - placeholder, no network", 40);
        label.Color = new Color(0.85f, 0.82f, 0.55f, 1f);
        var close = AdPlaceholders.Panel(scene, panel, "Close", new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.8f), new Vector2(240, 64), new Color(0.2f, 0.24f, 0.32f, 1f));
        AdPlaceholders.Label(scene, close, "Close", 30);
        var placeholder = new InterstitialPlaceholder(root, close.AddComponent<Button>());
        root.SetActive(false);
        return placeholder;
    }
}
