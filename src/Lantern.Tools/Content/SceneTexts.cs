using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>A text a scene can put on screen, the label that would show it, and where it is written.</summary>
public readonly record struct ScreenText(Text Label, string Value);

/// <summary>
/// The texts each label of a scene can come to show: its own text, the texts wired to it with
/// SetText, every hint (and hint change) of the scene for a hint display's label, and whatever the
/// <see cref="Sources"/> add (the behaviours that write labels themselves, which the host does not know).
/// </summary>
public sealed class SceneTexts
{
    /// <summary>More texts per scene: behaviours that write into labels (conversations, bags, title prompts).</summary>
    public List<Func<Scene, IEnumerable<ScreenText>>> Sources { get; } = [];

    public List<ScreenText> Of(Scene scene)
    {
        var found = new List<ScreenText>();
        var hints = new List<string>();
        var hintLabels = new List<Text>();
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Text t: found.Add(new(t, t.Value)); break;
                    case Hint h: hints.Add(h.Value); break;
                    case HintDisplay d when o.Get<Text>() is { } label: hintLabels.Add(label); break;
                }
                foreach (var entry in WiredEntries(c))
                {
                    if (entry.Argument is not string s) continue;
                    if (entry.Operation.Name == nameof(Text.SetText) && entry.Target is Text target) found.Add(new(target, s));
                    else if (entry.Operation.Name == nameof(Hint.SetHint) && entry.Target is Hint) hints.Add(s);
                }
            }
        foreach (var label in hintLabels)
            foreach (var h in hints) found.Add(new(label, h));
        foreach (var source in Sources) found.AddRange(source(scene));
        return found;
    }

    /// <summary>The wired entries of every event list a component carries.</summary>
    public static IEnumerable<WiredEntry> WiredEntries(Component c)
    {
        foreach (var m in MemberTable.For(c.GetType()))
            if (m.Type == typeof(EventList) && m.Get(c) is EventList list)
                foreach (var e in list.Entries) yield return e;
    }

    /// <summary>Every component of a kind in the scene, on active and inactive objects alike.</summary>
    public static IEnumerable<T> All<T>(Scene scene) where T : Component
    {
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                if (c is T t) yield return t;
    }
}
