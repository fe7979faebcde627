/*
 * Checks the Talk component on a small scene built in code, mostly by calling its methods directly
 * instead of clicking. Build wires the keeper's event lists to one probe under distinct names, so
 * a test reads the order of events as a joined string. Two conversations share one panel and one
 * bag, which lets tests follow a choice or a takeover from one to the other. Calls to talk open a
 * run, and each talkEnd moves it one step: next line, then choices if there are some, then the
 * close.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class TalkTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    private sealed class World
    {
        public required Game Game;
        public required Talk Keeper;
        public required Talk Other;
        public required SceneObject Panel;
        /// <summary>
        /// The first child is the switched-off template, which is why Buttons skips one child
        /// before it filters.
        /// </summary>
        public required SceneObject Choices;
        public required Text Line;
        public required Bags Bag;
        public required Probe Probe;
        public required SoundSource Start, Next, End;

        public Button PanelButton => Panel.Get<Button>()!;
        /// <summary>The choice buttons that show (those put away are kept, switched off, for the next put-up).</summary>
        public List<SceneObject> Buttons => Choices.Children.Skip(1).Where(c => c.IsAlive && c.ActiveSelf).ToList();
    }

    /// <summary>
    /// A canvas with the shared dialogue panel (its go-on button, the line label, the choice template at
    /// y 100), a bag named and tagged "Bags", the keeper's conversation and a second one, "Other".
    /// </summary>
    private static World Build(Action<Talk, Talk>? configure = null, bool bagHoldsLetter = false)
    {
        // Filled inside the scene callback, which has run by the time Start returns; the code
        // after the call relies on that.
        World w = null!;
        var game = KitHost.Start(s =>
        {
            var canvas = s.CreateObject("UiRoot");
            canvas.Add<UiRoot>();
            var panel = s.CreateObject("TalkPanel", canvas);
            panel.Add<UiRect>();
            panel.Add<Button>();
            // The panel begins switched off, so a test that finds it active knows that a talk
            // opened it.
            panel.SetActive(false);
            var line = s.CreateObject("Line", panel);
            line.Add<UiRect>();
            var text = line.Add<Text>();
            var choices = s.CreateObject("Choices", panel);
            choices.Add<UiRect>();
            var template = s.CreateObject("Template", choices);
            // Copies are placed from this position: the first stands at y 100 and the others
            // follow below it.
            template.Add<UiRect>().Position = new Vector2(20, 100);
            template.Add<Button>();
            s.CreateObject("Label", template).Add<Text>().Value = "template";
            template.SetActive(false);

            var bagObject = s.CreateObject("Bags");
            bagObject.Tag = "Bags";
            var bag = bagObject.Add<Bags>();
            // The letter is switched off, so the keeper's condition has to find it in the bag even
            // while inactive.
            if (bagHoldsLetter) s.CreateObject("Letter", bagObject).SetActive(false);

            var keeperObject = s.CreateObject("Keeper");
            var probe = keeperObject.Add<Probe>();
            var start = keeperObject.Add<SoundSource>();
            var next = keeperObject.Add<SoundSource>();
            var end = keeperObject.Add<SoundSource>();
            var keeper = keeperObject.Add<Talk>();
            keeper.talkPanel = panel;
            // Tests that want the delayed lists run 0.6 seconds, just past this delay. The others
            // stay below it, so their expected strings hold no delayed names.
            keeper.delayTalk = 0.5f;
            keeper.onTalkAudio = start;
            keeper.onTalkNextAudio = next;
            keeper.onTalkEndAudio = end;
            keeper.descTexts = ["Evening.", "The lamp is out.", "Will you help?"];
            // Two colours for three lines, on purpose: the third line has to show what happens
            // when the colours run out.
            keeper.descColor = [Red, Blue];
            keeper.descConditonTexts = ["You found my letter!"];
            keeper.conditionBagHaveName = "Letter";
            // Each list calls the same probe method with its own name as the argument, which is
            // what makes the recorded order readable.
            foreach (var (list, name) in new[] { (keeper.onTalk, "onTalk"), (keeper.onDelayTalk, "onDelayTalk"), (keeper.onTalkEnd, "onTalkEnd"),
                         (keeper.onDelayTalkEnd, "onDelayTalkEnd"), (keeper.onConditionTalkEnd, "onConditionTalkEnd"),
                         (keeper.onDelayConditionTalkEnd, "onDelayConditionTalkEnd"), (keeper.onChoose, "onChoose") })
                list.AddWired(probe, "hit", name);

            var other = s.CreateObject("Other").Add<Talk>();
            other.talkPanel = panel;
            other.descTexts = ["Then follow me."];
            // Other reports its start alone. Its close leaves no entry in the probe and has to be
            // seen on the panel.
            other.onTalk.AddWired(probe, "hit", "other.onTalk");
            // Runs after the defaults are set and before the first frame, so a test can replace
            // the defaults and still affect what happens on start.
            configure?.Invoke(keeper, other);
            w = new World
            {
                Game = null!, Keeper = keeper, Other = other, Panel = panel, Choices = choices, Line = text, Bag = bag, Probe = probe,
                Start = start, Next = next, End = end,
            };
        });
        w.Game = game;
        // One frame lets the components start, so tests receive a scene in which an automatic talk
        // has already opened.
        game.Frames(1);
        return w;
    }

    [Fact]
    public void Lines_ShowOneAtATime_InTheirColours_ThenTheCloseFiresTheEndLists()
    {
        var w = Build();
        w.Keeper.talk();
        Assert.True(w.Panel.ActiveSelf);
        Assert.True(w.PanelButton.Enabled);
        Assert.Equal(("Evening.", Red), (w.Line.Value, w.Line.Color));
        Assert.Same(w.Keeper.Object, w.Bag.readyGoods);
        Assert.Equal((1, 0), (w.Start.PlayCount, w.Next.PlayCount)); // the first line comes without the next-line sound

        w.Keeper.talkEnd();
        Assert.Equal(("The lamp is out.", Blue), (w.Line.Value, w.Line.Color));
        w.Keeper.talkEnd();
        Assert.Equal(("Will you help?", Blue), (w.Line.Value, w.Line.Color)); // colours ran out: the last one stays
        Assert.Equal(2, w.Next.PlayCount);

        w.Keeper.talkEnd();
        Assert.False(w.Panel.ActiveSelf);
        // The close also clears the label and resets its colour, so Blue from the last line does
        // not leak into the next talk.
        Assert.Equal(("", Color.White), (w.Line.Value, w.Line.Color));
        Assert.Equal(1, w.End.PlayCount);
        Assert.Equal("onTalk,onTalkEnd", string.Join(",", w.Probe.calls));
        // Both delays were started in the same frame time and end together, with the start's list
        // ahead of the end's.
        w.Game.Seconds(0.6);
        Assert.Equal("onTalk,onTalkEnd,onDelayTalk,onDelayTalkEnd", string.Join(",", w.Probe.calls));
        Assert.Equal(["Evening.", "The lamp is out.", "Will you help?"], w.Keeper.descTexts); // the editor lines are untouched
    }

    [Fact]
    public void Condition_UsesTheConditionalLinesWithoutChoices_AndIsEvaluatedAgainAtTheClose()
    {
        // The choice "Yes" is set so that its absence later proves that a conditional run offers
        // no choices.
        var w = Build((k, _) => k.chooseTexts = ["Yes"], bagHoldsLetter: true);
        w.Keeper.talk();
        Assert.Equal("You found my letter!", w.Line.Value);
        w.Bag.Object.Find("Letter")!.Destroy(); // the bag changes before the close
        w.Game.Frames(1);
        // The single conditional line has been shown, so this call closes. With the letter gone
        // the plain end list fires, although the run began as a conditional one.
        w.Keeper.talkEnd();
        Assert.Empty(w.Buttons);
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal("onTalk,onTalkEnd", string.Join(",", w.Probe.calls));
    }

    [Fact]
    public void Condition_HoldingAtBothEnds_FiresTheConditionalEndLists()
    {
        // The letter stays in the bag throughout, so the conditional end lists replace the plain
        // ones, while the start lists are the same in both cases.
        var w = Build(bagHoldsLetter: true);
        w.Keeper.talk();
        w.Keeper.talkEnd();
        w.Game.Seconds(0.6);
        Assert.Equal("onTalk,onConditionTalkEnd,onDelayTalk,onDelayConditionTalkEnd", string.Join(",", w.Probe.calls));
    }

    [Fact]
    public void Choices_StandFiftyUnitsApartDownwards_AndAChoiceClosesThisTalkAndStartsItsOwn()
    {
        // One line only, so the first talkEnd already leads to the choices. The talks cover
        // another conversation, the keeper itself and none.
        var w = Build((k, o) => { k.descTexts = ["Will you help?"]; k.chooseTexts = ["Yes", "Later", "No"]; k.chooseTalks = [o, k, null!]; });
        w.Keeper.talk();
        w.Keeper.talkEnd();

        var buttons = w.Buttons;
        Assert.Equal(3, buttons.Count);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        Assert.Equal([new Vector2(20, 100), new Vector2(20, 150), new Vector2(20, 200)], buttons.Select(b => b.Get<UiRect>()!.Position));
        Assert.Equal(["Yes", "Later", "No"], buttons.Select(b => b.FindBelow<Text>()!.Value));
        // While choices show, the go-on button is disabled, so the player has to answer one of
        // them.
        Assert.False(w.PanelButton.Enabled);
        // The template must stay as built, since later copies are made from it. It is switched
        // off, so its label is found only with includeInactive.
        Assert.Equal("template", w.Choices.Children[0].FindBelow<Text>(includeInactive: true)!.Value);
        Assert.Equal(new Vector2(20, 100), w.Choices.Children[0].Get<UiRect>()!.Position);
        Assert.Equal("onTalk,onChoose", string.Join(",", w.Probe.calls));

        buttons[0].Get<Button>()!.Press();
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
        // The keeper's end is recorded before the other's start: the close comes first, and the
        // panel is then opened again for the new talk.
        Assert.Equal("onTalk,onChoose,onTalkEnd,other.onTalk", string.Join(",", w.Probe.calls));
        Assert.True(w.Panel.ActiveSelf);
        Assert.Equal("Then follow me.", w.Line.Value);
        Assert.Same(w.Other.Object, w.Bag.readyGoods);
        w.Game.Frames(1);
        Assert.Empty(w.Buttons);
    }

    [Fact]
    public void AChoiceWithoutAConversation_OrLeadingToOneNotTalkable_OnlyClosesThisOne()
    {
        // Two texts but one talk, so "No" has an index past the end of chooseTalks and must be
        // taken as leading nowhere.
        var w = Build((k, o) => { k.descTexts = ["Well?"]; k.chooseTexts = ["Yes", "No"]; k.chooseTalks = [o]; });
        w.Other.setTalkable(false);
        w.Keeper.talk();
        w.Keeper.talkEnd();
        w.Buttons[1].Get<Button>()!.Press(); // chooseTalks has no second entry
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal("onTalk,onChoose,onTalkEnd", string.Join(",", w.Probe.calls));

        // The keeper can be talked to again after its close, which lets the same scene serve the
        // second case.
        w.Keeper.talk();
        w.Keeper.talkEnd();
        w.Buttons[0].Get<Button>()!.Press(); // leads to Other, which is not talkable
        Assert.False(w.Panel.ActiveSelf);
        Assert.DoesNotContain("other.onTalk", w.Probe.calls);
    }

    [Fact]
    public void ChoicesPutUpAgainWithFewerEntries_ShowOnlyThose_EachAnsweringItsOwn_AndAButtonPutAwayAnswersNothing()
    {
        var w = Build((k, o) => { k.descTexts = ["Well?"]; k.chooseTexts = ["Yes", "Later", "No"]; k.chooseTalks = [o, null!, null!]; });
        w.Keeper.talk();
        w.Keeper.talkEnd();
        var first = w.Buttons;
        Assert.Equal(["Yes", "Later", "No"], first.Select(b => b.FindBelow<Text>()!.Value));
        first[0].Get<Button>()!.Press();
        Assert.Equal("onTalk,onChoose,onTalkEnd,other.onTalk", string.Join(",", w.Probe.calls));
        // Other has a single line, so one call is enough to close it.
        w.Other.talkEnd(); // Other closes, the panel with it
        w.Game.Frames(1);
        // Emptied so that the strings below describe the second round alone.
        w.Probe.calls.Clear();

        // The second time: two choices, the first now leading nowhere and the second to Other.
        w.Keeper.chooseTexts = ["Stay", "Follow"];
        // The order is swapped against the first round, where entry 0 led to Other. A button that
        // kept its old answer would start Other from "Stay" and fail below.
        w.Keeper.chooseTalks = [null!, w.Other];
        w.Keeper.talk();
        w.Keeper.talkEnd();
        var second = w.Buttons;
        Assert.Equal(["Stay", "Follow"], second.Select(b => b.FindBelow<Text>()!.Value));
        Assert.Equal([new Vector2(20, 100), new Vector2(20, 150)], second.Select(b => b.Get<UiRect>()!.Position));
        // Single demands that exactly one of the three old buttons is missing from the new two,
        // which also proves that the other two were reused.
        var putAway = first.Single(b => !second.Contains(b));
        putAway.Get<Button>()!.onClick.Invoke(); // as the menu's routing fires a button, shown or not
        Assert.Equal("onTalk,onChoose", string.Join(",", w.Probe.calls));
        // Still two: the stale button's event neither closed the talk nor took the choices away.
        Assert.Equal(2, w.Buttons.Count);

        second[0].Get<Button>()!.Press(); // "Stay": closes the keeper, starts nobody
        Assert.Equal("onTalk,onChoose,onTalkEnd", string.Join(",", w.Probe.calls));
        Assert.False(w.Panel.ActiveSelf);
        Assert.Empty(w.Buttons);

        w.Keeper.talk();
        w.Keeper.talkEnd();
        w.Buttons[1].Get<Button>()!.Press(); // "Follow"
        Assert.Equal("onTalk,onChoose,onTalkEnd,onTalk,onChoose,onTalkEnd,other.onTalk", string.Join(",", w.Probe.calls));
        Assert.Equal("Then follow me.", w.Line.Value);
    }

    [Fact]
    public void AChoiceButtonDestroyedByAnotherHand_IsCopiedAfreshAtTheNextPutUp()
    {
        var w = Build((k, o) => { k.descTexts = ["Well?"]; k.chooseTexts = ["Yes", "No"]; k.chooseTalks = [o]; });
        w.Keeper.talk();
        w.Keeper.talkEnd();
        // Removes the "Yes" button from outside while the choices are up; the component is not
        // told.
        w.Buttons[0].Destroy();
        w.Game.Frames(1);
        // The destroyed button drops out of the list, so index 0 is now "No". It must keep its own
        // answer, the second entry, and not slide to the first.
        w.Buttons[0].Get<Button>()!.Press(); // "No": only closes
        w.Keeper.talk();
        w.Keeper.talkEnd();
        // The fresh copy has to stand in first place again, since the labels are compared in child
        // order.
        Assert.Equal(["Yes", "No"], w.Buttons.Select(b => b.FindBelow<Text>()!.Value));
        w.Buttons[0].Get<Button>()!.Press();
        Assert.EndsWith("onTalkEnd,other.onTalk", string.Join(",", w.Probe.calls));
    }

    [Fact]
    public void NotTalkable_TalkAndTalkEndDoNothing()
    {
        var w = Build();
        w.Keeper.setTalkable(false);
        w.Keeper.talk();
        Assert.False(w.Panel.ActiveSelf);
        w.Keeper.setTalkable(true);
        w.Keeper.talk();
        // Switched off in the middle of a run: talkEnd must leave the first line standing, neither
        // advancing nor closing.
        w.Keeper.setTalkable(false);
        w.Keeper.talkEnd();
        Assert.Equal("Evening.", w.Line.Value);
    }

    [Fact]
    public void TalkEnd_OnAConversationNeverStarted_DoesNothing()
    {
        var w = Build();
        w.Keeper.talkEnd();
        // Runs past the delay, so an end list that was merely postponed would show up here too.
        w.Game.Seconds(0.6);
        Assert.Empty(w.Probe.calls);
        Assert.Equal(0, w.End.PlayCount);
    }

    [Fact]
    public void NoLines_StartShowsNothingButAnnouncesItself_ThenTheChoicesGoUpWithoutThePanel()
    {
        var w = Build((k, o) => { k.descTexts = []; k.chooseTexts = ["Yes"]; k.chooseTalks = [o]; });
        w.Keeper.talk();
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(1, w.Start.PlayCount);
        Assert.Same(w.Keeper.Object, w.Bag.readyGoods);
        w.Keeper.talkEnd();
        // Buttons looks at each button's own active flag, so a button counts as put up even though
        // the panel above it is off.
        Assert.Single(w.Buttons);
        Assert.False(w.Panel.ActiveSelf);
        // A second talkEnd while the choices are up closes the talk without an answer, as the
        // recorded onTalkEnd shows.
        w.Keeper.talkEnd();
        Assert.Equal("onTalk,onChoose,onTalkEnd", string.Join(",", w.Probe.calls));
    }

    [Fact]
    public void AnAbandonedUnconditionalRun_LeavesItsChoicesForAConditionalOne()
    {
        // The choices are filled when an unconditional talk starts and put up only at its end. A
        // run dropped in between therefore leaves them waiting, and the next run's end finds them.
        var w = Build((k, o) => { k.descTexts = ["Hm?"]; k.chooseTexts = ["Yes"]; k.chooseTalks = [o]; });
        w.Keeper.talk(); // choices copied, never put up
        w.Game.ActiveScene.CreateObject("Letter", w.Bag.Object);
        w.Keeper.talk(); // now conditional: its choices are not refilled, the old ones remain
        w.Keeper.talkEnd();
        Assert.Single(w.Buttons);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void AutoTalk_StartsOnStartOnlyWhenTalkable(bool autoTalk, bool talkable, bool started)
    {
        // Both flags are set before the first frame, and Build runs that frame, so the panel
        // already tells whether the talk started by itself.
        var w = Build((k, _) => { k.autoTalk = autoTalk; k.talkable = talkable; });
        Assert.Equal(started, w.Panel.ActiveSelf);
    }

    [Fact]
    public void ThePanelButtonWiredToTheBag_AdvancesWhicheverConversationStartedLast()
    {
        var w = Build((k, _) => k.chooseTexts = []);
        // The button calls the bag, and the bag passes the call to the conversation on its ready
        // object. This is how one button serves both talks.
        w.PanelButton.onClick.AddWired(w.Bag, "talkEnd");
        w.Keeper.talk();
        w.PanelButton.Press();
        Assert.Equal("The lamp is out.", w.Line.Value);

        w.Other.talk(); // the other conversation takes the panel and the bag's ready object
        Assert.Equal("Then follow me.", w.Line.Value);
        w.PanelButton.Press();
        Assert.False(w.Panel.ActiveSelf); // the other one closed; the keeper's lines were not touched
        Assert.Contains("other.onTalk", w.Probe.calls);
        // The keeper was left at its second line and never closed, so its end list must not have
        // fired.
        Assert.DoesNotContain("onTalkEnd", w.Probe.calls);

        w.Bag.setReadyGoods(null);
        w.PanelButton.Press(); // nothing is ready: the press reaches no conversation
        Assert.False(w.Panel.ActiveSelf);
    }
}
