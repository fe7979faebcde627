/*
 * Checks TextController as a code lock: keys are typed into a Text3D on the same object, and
 * textRight compares the text with an answer. CodeLock builds the started scene and wires the
 * right, delayed right and wrong lists to a Clock, so each outcome is read as a name and a time.
 * The right and wrong lists fire during the textRight call, while the delayed list needs further
 * frames to arrive.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class TextControllerTests
{
    /// <summary>
    /// Returns after one frame, so the clock reads 0.25 and answers given straight away are logged
    /// at that time. With the default delayRight of 0.5 the "open" entry follows at 0.75.
    /// </summary>
    internal static (Game Game, TextController Lock, Text3D Text, Clock Clock) CodeLock(float delayRight = 0.5f)
    {
        TextController codeLock = null!;
        Text3D text = null!;
        Clock clock = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Code Lock");
            text = o.Add<Text3D>();
            clock = o.Add<Clock>();
            codeLock = o.Add<TextController>();
            codeLock.delayRight = delayRight;
            codeLock.onRight.AddWired(clock, "hit", "right");
            codeLock.onDelayRight.AddWired(clock, "hit", "open");
            codeLock.onWrong.AddWired(clock, "hit", "wrong");
        });
        game.Frames(1, CountControllerTests.Quarter);
        return (game, codeLock, text, clock);
    }

    [Fact]
    public void Typing_AddsAtEitherEnd_AndClearEmptiesTheText()
    {
        var (_, codeLock, text, _) = CodeLock();
        codeLock.addText("4");
        codeLock.addText("7");
        codeLock.insertText("1");
        Assert.Equal("147", text.Text);
        codeLock.clear();
        Assert.Equal("", text.Text);
        codeLock.addText("2");
        Assert.Equal("2", text.Text);

        // Past the room the text starts with, read between keys, and set as a whole between.
        for (int i = 0; i < 20; i++) codeLock.addText(i % 2 == 0 ? "ab" : "c");
        // The loop added "ab" and "c" in turn ten times behind the "2", so the text is now 31
        // characters long and this one goes in front of them all.
        codeLock.insertText("<");
        Assert.Equal("<2" + string.Concat(Enumerable.Repeat("abc", 10)), text.Text);
        // Text set from outside must be what the next key builds on. If the controller went on
        // from its own earlier typing, "re" would not give "reset".
        text.Text = "set";
        codeLock.insertText("re");
        Assert.Equal("reset", text.Text);
        codeLock.addText("!");
        // A null key adds nothing and does not throw.
        codeLock.addText(null!);
        Assert.Equal("reset!", text.Text);
    }

    [Fact]
    public void ATypedCode_IsComparedAsTyped()
    {
        var (game, codeLock, _, clock) = CodeLock();
        foreach (var key in new[] { "9", "0", "7" }) codeLock.addText(key);
        // Typed last but put in front: "907" becomes "1907".
        codeLock.insertText("1");
        codeLock.textRight("1907");
        codeLock.textRight("190");
        // A null answer counts as wrong and does not throw. Neither wrong answer cancels the
        // "open" call that the right one has already scheduled.
        codeLock.textRight(null!);
        game.Frames(4, CountControllerTests.Quarter);
        Assert.Equal("right@0.25 wrong@0.25 wrong@0.25 open@0.75", string.Join(' ', clock.calls));
    }

    [Theory]
    [InlineData("1907", "right@0.25 open@0.75")]
    [InlineData("1907 ", "wrong@0.25")]          // a trailing blank differs
    [InlineData("190", "wrong@0.25")]
    [InlineData("", "wrong@0.25")]
    public void Answer_MustEqualTheWholeText(string answer, string expected)
    {
        var (game, codeLock, text, clock) = CodeLock();
        text.Text = "1907";
        codeLock.textRight(answer);
        game.Frames(4, CountControllerTests.Quarter);
        Assert.Equal(expected, string.Join(' ', clock.calls));
    }

    [Fact]
    public void Answer_IsCaseSensitive_AndADelayOfZeroStillComesThroughTheDelayedCall()
    {
        // With no delay the "open" list still does not fire inside textRight. It is missing from
        // the first comparison and comes with the next frame, at 0.5.
        var (game, codeLock, text, clock) = CodeLock(delayRight: 0f);
        text.Text = "Lamp";
        codeLock.textRight("lamp");
        codeLock.textRight("Lamp");
        Assert.Equal(["wrong@0.25", "right@0.25"], clock.calls);
        game.Frames(1, CountControllerTests.Quarter);
        Assert.Equal(["wrong@0.25", "right@0.25", "open@0.5"], clock.calls);
    }

    [Fact]
    public void WithoutATextMesh_TypingStopsWithAMessageNamingTheObject()
    {
        TextController codeLock = null!;
        // The scene starts without a Text3D and nothing is thrown yet. The missing component shows
        // when a key is typed, and the message must name both the object and the component to add.
        KitHost.Start(s => codeLock = s.CreateObject("Bare Lock").Add<TextController>());
        var e = Assert.Throws<InvalidOperationException>(() => codeLock.addText("1"));
        Assert.Contains("Bare Lock", e.Message, StringComparison.Ordinal);
        Assert.Contains("Text3D", e.Message, StringComparison.Ordinal);
    }
}
