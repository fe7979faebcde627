using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A conversation: lines with optional colours, shown one at a time in the scene's shared dialogue
/// panel, then choice buttons that each start another conversation, then the end lists. When the bag
/// holds a named item, another set of lines and another set of end lists are used. Each stage fires a
/// list at once and another after a delay, and may play a sound.
/// </summary>
/// <remarks>
/// The panel: its own object carries the "go on" button; its first child holds the line label; its
/// second child holds the choice buttons, the first of which is the template that is cloned for each
/// choice (the template is never changed). Choice buttons stand 50 canvas units apart downwards, the
/// first at the template's place. A conversation that was never started ignores <see cref="talkEnd"/>;
/// a choice with no conversation at its position in <see cref="chooseTalks"/> only closes this one.
/// </remarks>
public sealed class Talk : Behaviour
{
    /// <summary>Vertical distance between two choice buttons, in canvas units (canvas y grows downwards).</summary>
    internal const float ChoiceSpacing = 50f;

    public float delayTalk;
    public EventList onConditionTalkEnd = new();
    public EventList onTalkEnd = new();
    public EventList onTalk = new();
    public EventList onDelayTalk = new();
    public EventList onDelayTalkEnd = new();
    public EventList onDelayConditionTalkEnd = new();
    public EventList onChoose = new();
    public string conditionBagHaveName = "";
    public string nameText = "";
    public List<string> descConditonTexts = [];
    public List<Color> descConditonColor = [];
    public List<string> descTexts = [];
    public List<Color> descColor = [];
    internal List<string>? descTextsRun;
    internal List<Color>? descColorRun;
    public SoundSource? onTalkNextAudio;
    public SoundSource? onTalkAudio;
    public SoundSource? onTalkEndAudio;
    public bool talkable = true;
    public SceneObject? talkPanel;
    public bool autoTalk;
    public List<string> chooseTexts = [];
    public List<Talk> chooseTalks = [];
    internal List<SceneObject> chooseBtns = [];
    internal List<string> chooseTextsRun = [];

    // The working lines and colours live in these from the first start on, refilled at each start.
    private readonly List<string> _lines = [];
    private readonly List<Color> _colors = [];
    // The choice buttons, copied from the template once and kept: a close switches them off, the
    // next put-up switches them on and labels them again.
    private readonly List<Choice> _choices = [];

    protected override void OnAttached()
    {
        _lines.EnsureCapacity(Math.Max(descTexts.Count, descConditonTexts.Count));
        _colors.EnsureCapacity(Math.Max(descColor.Count, descConditonColor.Count));
        chooseTextsRun.EnsureCapacity(chooseTexts.Count);
        chooseBtns.EnsureCapacity(chooseTexts.Count);
    }

    protected override void OnStarted()
    {
        PrepareChoices();
        if (autoTalk && talkable) doTalk();
    }

    /// <summary>Starts the conversation, if it is talkable.</summary>
    public void talk()
    {
        if (talkable) doTalk();
    }

    /// <summary>Goes on, if talkable: the next line, then the choices, then the close.</summary>
    public void talkEnd()
    {
        if (talkable) doTalkEnd();
    }

    public void setTalkable(bool value) => talkable = value;

    /// <summary>Destroys the conversation's object.</summary>
    public void Destory() => Object.Destroy();

    private void doTalk()
    {
        PanelButton.Enabled = true;
        if (Scene.FindByName("Bags") is { } bagObject && bagObject.Get<Bags>() is { } bag) bag.setReadyGoods(Object);
        bool condition = ConditionHolds();
        descTextsRun = Refill(_lines, condition ? descConditonTexts : descTexts);
        descColorRun = Refill(_colors, condition ? descConditonColor : descColor);
        if (!condition) Refill(chooseTextsRun, chooseTexts);
        if (descTextsRun.Count > 0)
        {
            Panel.SetActive(true);
            ShowLine();
        }
        if (onTalkAudio.Exists()) onTalkAudio.Play();
        onTalk.Invoke();
        CallLater(nameof(talkSuccess), delayTalk);
    }

    private void doTalkEnd()
    {
        // Never started: there is nothing to go on with, and no end to announce.
        if (descTextsRun is null) return;
        if (descTextsRun.Count > 0)
        {
            if (onTalkNextAudio.Exists()) onTalkNextAudio.Play();
            Panel.SetActive(true);
            ShowLine();
        }
        else if (chooseTextsRun.Count > 0)
        {
            PutUpChoices();
        }
        else
        {
            Close();
        }
    }

    private void PutUpChoices()
    {
        PanelButton.Enabled = false;
        var holder = Child(1, "the choice buttons");
        var template = ChoiceTemplate(holder);
        var templatePos = template.Get<UiRect>()?.Position ?? Vector2.Zero;
        // Buttons still up from a start that was not closed stay; these come after them.
        DropLostChoices();
        for (int i = 0; i < chooseTextsRun.Count; i++)
        {
            var choice = FreeChoice(template, holder);
            var o = choice.Object;
            o.SetActive(true);
            chooseBtns.Add(o);
            if (choice.Rect is { } rect) rect.Position = new Vector2(rect.Position.X, templatePos.Y + ChoiceSpacing * i);
            choice.Next = i < chooseTalks.Count ? chooseTalks[i] : null;
            choice.Up = true;
            choice.Label.SetText(chooseTextsRun[i]);
        }
        onChoose.Invoke();
        chooseTextsRun.Clear();
    }

    private void Close()
    {
        foreach (var b in chooseBtns) if (b.Exists()) b.SetActive(false);
        foreach (var c in _choices) { c.Up = false; c.Next = null; }
        chooseBtns.Clear();
        Panel.SetActive(false);
        var label = Line;
        label.SetText("");
        label.Color = Color.White;
        if (onTalkEndAudio.Exists()) onTalkEndAudio.Play();
        if (ConditionHolds())
        {
            onConditionTalkEnd.Invoke();
            CallLater(nameof(conditionTalkEndSuccess), delayTalk);
        }
        else
        {
            onTalkEnd.Invoke();
            CallLater(nameof(talkEndSuccess), delayTalk);
        }
    }

    /// <summary>The click action of a choice button: closes this conversation, then starts <paramref name="next"/>.</summary>
    private void Choose(Talk? next)
    {
        doTalkEnd();
        if (next.Exists() && next.talkable) next.doTalk();
    }

    private static List<T> Refill<T>(List<T> run, List<T> from)
    {
        run.Clear();
        run.AddRange(from);
        return run;
    }

    private SceneObject ChoiceTemplate(SceneObject holder) => holder.Children.Count > 0 ? holder.Children[0]
        : throw new InvalidOperationException($"the dialogue panel '{Panel.Path}' has no choice template under '{holder.Name}'");

    // As many buttons as this conversation offers choices, copied while the scene loads: putting them
    // up in play copies nothing. A conversation without a panel or choices has nothing to prepare.
    private void PrepareChoices()
    {
        if (chooseTexts.Count == 0 || !talkPanel.Exists()) return;
        SceneObject? holder = null;
        int seen = 0;
        foreach (var c in talkPanel.Children)
            if (c.IsAlive && seen++ == 1) { holder = c; break; }
        if (holder is null || holder.Children.Count == 0) return;
        var template = holder.Children[0];
        DropLostChoices();
        while (_choices.Count < chooseTexts.Count) AddChoice(template, holder).Object.SetActive(false);
    }

    // The first kept button not up, in child order; a copy of the template when all are up.
    private Choice FreeChoice(SceneObject template, SceneObject holder)
    {
        foreach (var c in _choices) if (!c.Up) return c;
        return AddChoice(template, holder);
    }

    // A button that something else destroyed is forgotten; the kept ones stay in their child order,
    // and copies made later come after them, as they do in the holder.
    private void DropLostChoices() => _choices.RemoveAll(static c => !c.Object.Exists());

    private Choice AddChoice(SceneObject template, SceneObject holder)
    {
        var copy = Scene.Clone(template, holder, keepWorldPose: false);
        var button = copy.FindBelow<Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"the choice template '{template.Path}' has no button");
        var label = copy.FindBelow<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"the choice template '{template.Path}' has no text label");
        var choice = new Choice(this, copy, label, copy.Get<UiRect>());
        button.onClick.AddAction(choice.Click);
        _choices.Add(choice);
        return choice;
    }

    /// <summary>One choice button, kept across put-ups; its click answers the choice it shows now.</summary>
    private sealed class Choice
    {
        public readonly SceneObject Object;
        public readonly Text Label;
        public readonly UiRect? Rect;
        public readonly Action Click;
        public Talk? Next;
        public bool Up;

        public Choice(Talk owner, SceneObject copy, Text label, UiRect? rect)
        {
            Object = copy;
            Label = label;
            Rect = rect;
            // A button put away answers nothing, as a destroyed one would not.
            Click = () => { if (Up) owner.Choose(Next); };
        }
    }

    private void ShowLine()
    {
        var label = Line;
        label.SetText(descTextsRun![0]);
        descTextsRun.RemoveAt(0);
        if (descColorRun is { Count: > 0 })
        {
            label.Color = descColorRun[0];
            descColorRun.RemoveAt(0);
        }
    }

    private bool ConditionHolds() => conditionBagHaveName.Length > 0 && Bags.Holds(Scene.FindTagged("Bags"), conditionBagHaveName);

    private void talkSuccess() => onDelayTalk.Invoke();
    private void talkEndSuccess() => onDelayTalkEnd.Invoke();
    private void conditionTalkEndSuccess() => onDelayConditionTalkEnd.Invoke();

    /// <summary>
    /// Whether the "Click" button (E, Enter, gamepad A) belongs to conversation this frame: a dialogue
    /// panel shows, or a speaker is in reach (a click target that starts a conversation). A held item
    /// then leaves that button alone, so one press never both talks and examines.
    /// </summary>
    internal static bool HasClickButton(Scene scene)
    {
        return scene.AnyComponent<Talk>(static t => t.talkPanel.Exists() && t.talkPanel.ActiveInHierarchy)
            || scene.AnyComponent<DelayClick>(static c => c.StartsTalkInReach());
    }

    private SceneObject Panel => talkPanel.Exists() ? talkPanel
        : throw new InvalidOperationException($"the conversation on '{Object.Path}' has no dialogue panel (talkPanel)");

    private Button PanelButton => Panel.Get<Button>()
        ?? throw new InvalidOperationException($"the dialogue panel '{Panel.Path}' has no button of its own");

    private Text Line => Child(0, "the line label").FindBelow<Text>(includeInactive: true)
        ?? throw new InvalidOperationException($"the dialogue panel '{Panel.Path}' has no text label under its first child");

    private SceneObject Child(int index, string what)
    {
        var p = Panel;
        int seen = 0;
        foreach (var c in p.Children)
            if (c.IsAlive && seen++ == index) return c;
        throw new InvalidOperationException($"the dialogue panel '{p.Path}' needs child {index + 1} for {what}");
    }
}
