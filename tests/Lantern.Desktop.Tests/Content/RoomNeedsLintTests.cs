/*
 * Feeds small scenes to the lint command and checks the lines it prints and its exit code. The
 * theory takes one faulty scene per row of Faults, and TheSameRoomDoneRight_IsClean holds the
 * working counterpart of several of them, so a check that reports too much fails as surely as one
 * that reports too little. Both go through the Lint helper, which writes the scene to a temporary
 * folder. The whole-game test instead lints a copy of the real content before and after cutting
 * the way to one scene.
 */
namespace Lantern.Desktop.Tests;

/// <summary>Lint's checks of what a room needs beyond loading: texts that fit, buttons that work, items that can be held, texts that show.</summary>
public sealed class RoomNeedsLintTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-room-lint-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each call overwrites the same file, whose name must stay room.scene.yaml because the
    /// expected lines begin with it. The content folder is passed as null, and what the command
    /// writes to its second writer is dropped.
    /// </summary>
    private (int Code, string[] Lines) Lint(string scene)
    {
        var file = Path.Combine(_dir, "room.scene.yaml");
        File.WriteAllText(file, scene);
        var output = new StringWriter();
        int code = LintCommand.Run([file], null, output, new StringWriter());
        // Splitting at the line feed leaves a carriage return behind where the platform's line
        // ending has one; TrimEnd removes it so that whole lines can be compared.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray());
    }

    public static TheoryData<string, string, int> Faults => new()
    {
        {
            // a text too long for its label at its only size
            """
            objects:
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Clue
                    components:
                      - { type: UiRect, Size: [300, 40] }
                      - { type: Text, FontSize: 28, Value: "The lamp must not go out. Not for one night. It has burned since 1907." }
            """,
            "room.scene.yaml:8:49: the text \"The lamp must not go out. Not for one night. ...\" does not fit its label 'Canvas/Clue' (300 x 40) even at size 28 at 1280x720",
            1
        },
        {
            // a label wider than the small screen: the text runs off it there
            """
            objects:
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Goal
                    components:
                      - { type: UiRect, Size: [1200, 40], AnchorMin: [0.5, 0.5], AnchorMax: [0.5, 0.5] }
                      - { type: Text, FontSize: 30, Value: "Take the key from the table and open the door, then go up to the lamp" }
            """,
            "room.scene.yaml:8:49: the text \"Take the key from the table and open the door...\" runs off the screen in its label 'Canvas/Goal' at 800x600",
            1
        },
        {
            // a wired text that does not fit, though the label's own text does
            """
            objects:
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Note
                    components:
                      - { type: UiRect, Size: [200, 30] }
                      - { type: Text, FontSize: 24, Value: "" }
                  - name: Go
                    components:
                      - { type: UiRect, Size: [200, 30] }
                      - type: Button
                        onClick: [ { target: "Canvas/Note", call: "Text.SetText", arg: "The hatch swings open with a long creak" } ]
            """,
            "room.scene.yaml:13:77: the text \"The hatch swings open with a long creak\" does not fit its label 'Canvas/Note' (200 x 30) even at size 24 at 1280x720",
            1
        },
        {
            """
            objects:
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Play
                    components:
                      - { type: UiRect, Size: [200, 40] }
                      - { type: Button }
            """,
            "room.scene.yaml:5:9: warning: the button 'Canvas/Play' has no click wiring (onClick is empty), so clicking it does nothing",
            0
        },
        {
            """
            objects:
              - name: Sign
                components: [ { type: Text3D } ]
            """,
            "room.scene.yaml:2:5: warning: the 3D text on 'Sign' has nothing to show: its Text is empty and nothing sets it",
            0
        },
        {
            """
            objects:
              - name: Player
                components: [ { type: CharacterMover }, { type: PlayerController } ]
                children:
                  - name: Main Camera
                    tag: MainView
                    components: [ { type: Camera } ]
              - name: Gear
                components:
                  - { type: RigidBody }
                  - { type: GoodsController }
            """,
            "room.scene.yaml:8:5: the item 'Gear' can never be picked up: the main camera 'Player/Main Camera' has no child named \"Bags\" to hold it",
            1
        },
        {
            // the way on is on a button that starts locked, and nothing unlocks it
            """
            objects:
              - name: Scenes
                components: [ { type: SceneController } ]
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Onward
                    components:
                      - { type: UiRect, Size: [200, 40] }
                      - type: Button
                        Interactable: false
                        onClick: [ { target: "Scenes", call: "SceneController.loadScene", arg: "Study" } ]
            """,
            "room.scene.yaml:7:9: warning: the way to 'Study' from 'Canvas/Onward' can never be taken: its button starts locked (Interactable: false) and nothing in the scene unlocks it",
            0
        },
        {
            // the way on is in a panel that starts hidden, and nothing shows it
            """
            objects:
              - name: Scenes
                components: [ { type: SceneController } ]
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Leave
                    active: false
                    children:
                      - name: Yes
                        components:
                          - { type: UiRect, Size: [200, 40] }
                          - type: Button
                            onClick: [ { target: "Scenes", call: "SceneController.loadScene", arg: "Study" } ]
            """,
            "room.scene.yaml:10:13: warning: the way to 'Study' from 'Canvas/Leave/Yes' can never be taken: 'Canvas/Leave' starts inactive and nothing in the scene shows it",
            0
        },
        {
            """
            objects:
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Prompt
                    components:
                      - { type: UiRect, Size: [400, 40] }
                      - { type: Text, Value: "返回" }
            """,
            "room.scene.yaml:8:35: warning: the text \"返回\" has no entry in strings/en.yaml, so it shows as written",
            0
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultAPlayerWouldMeet_IsReportedAtItsPlace(string scene, string expected, int code)
    {
        // The whole scene is linted by the real command, so a row proves the check, the place it
        // reports and the exit code together.
        var (exit, lines) = Lint(scene);
        // One matching line is enough, because a scene may draw others too, such as those about
        // missing translations. The piece is searched for within the line, which leaves room for a
        // folder in front of the file name. On failure all the printed lines are shown.
        Assert.True(lines.Any(l => l.Contains(expected, StringComparison.Ordinal)), string.Join("\n", lines));
        // This also catches a second, unexpected problem: an extra error in a row that expects
        // only a warning turns 0 into 1.
        Assert.Equal(code, exit);
    }

    [Fact]
    public void ASceneNoWayLeadsTo_IsReportedByTheWholeGamesLint_AndTheGameAsItIsHasNone()
    {
        var content = Path.Combine(_dir, "content");
        // The test rewrites the title scene, so it works on a copy, which Dispose removes along
        // with the folder.
        DesignerCopyTests.CopyTree(ContentFolder.Find(), content);
        var output = new StringWriter();
        // With no files named, the command checks the whole content folder. This first run is the
        // baseline: the warning found later must come from the edit and not from the content as it
        // stands.
        Assert.Equal(0, LintCommand.Run([], content, output, new StringWriter()));
        // "can never be" is the wording shared by the messages for a way never taken, an item
        // never picked up and a scene never played, so one search covers the three.
        Assert.DoesNotContain("can never be", output.ToString(), StringComparison.Ordinal);

        // The title's Controls button loads the title again: nothing else leads to the Controls page.
        var title = Path.Combine(content, "scenes", "title.scene.yaml");
        var text = File.ReadAllText(title);
        // Replace does nothing when its text is absent. This makes a change in how the title
        // spells its wiring fail here, with a clear cause, instead of at the final comparison.
        Assert.Contains("arg: \"Controls\"", text, StringComparison.Ordinal);
        // The new target is a scene that exists, so the wiring itself stays valid and the only
        // thing lost is the way to Controls.
        File.WriteAllText(title, text.Replace("arg: \"Controls\"", "arg: \"Title\"", StringComparison.Ordinal));
        output = new StringWriter();
        // A scene that cannot be reached is a warning, so the exit code stays 0 and only the
        // output tells the two runs apart.
        Assert.Equal(0, LintCommand.Run([], content, output, new StringWriter()));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray();
        // The list must hold exactly this line, so any other warning about the real content fails
        // here too, even though the baseline lets it through. The path is expected relative to the
        // current directory, and the place is the start of game.yaml, not the title scene that was
        // edited.
        Assert.Equal([Path.GetRelativePath(Directory.GetCurrentDirectory(), Path.Combine(content, "game.yaml")) + ":1:1: warning: the scene 'Controls' can never be played: no way out of the scenes reached from 'Title' leads to it"], lines);
    }

    [Fact]
    public void TheSameRoomDoneRight_IsClean()
    {
        // Each part answers a row of Faults. The clue has a taller label and a MinFontSize below
        // its FontSize, and the text wired to it is short. Play has click wiring. Onward starts
        // locked inside a hidden panel, as in the two "can never be taken" rows, but Play both
        // shows Canvas/Leave and unlocks the button; dropping either call would bring back one of
        // those warnings. Sign has a text, while Code Display has none and passes with a
        // TextController beside it.
        var (exit, lines) = Lint("""
            objects:
              - name: Canvas
                components: [ { type: UiRoot } ]
                children:
                  - name: Clue
                    components:
                      - { type: UiRect, Size: [300, 120] }
                      - { type: Text, FontSize: 28, MinFontSize: 16, Value: "The lamp must not go out. Not for one night. It has burned since 1907." }
                  - name: Play
                    components:
                      - { type: UiRect, Size: [200, 40] }
                      - type: Button
                        onClick:
                          - { target: "Canvas/Clue", call: "Text.SetText", arg: "Go on" }
                          - { target: "Canvas/Leave", call: "SetActive", arg: true }
                          - { target: "Canvas/Leave/Onward", call: "Button.SetInteractable", arg: true }
                  - name: Leave
                    active: false
                    children:
                      - name: Onward
                        components:
                          - { type: UiRect, Size: [200, 40] }
                          - type: Button
                            Interactable: false
                            onClick: [ { target: "Scenes", call: "SceneController.loadScene", arg: "Study" } ]
              - name: Sign
                components: [ { type: Text3D, Text: "Workshop" } ]
              - name: Code Display
                components: [ { type: Text3D }, { type: TextController } ]
              - name: Scenes
                components: [ { type: SceneController } ]
            """);
        Assert.Equal(0, exit);
        // Lines about texts missing from strings/zh.yaml are the only ones let through, since
        // these texts are made up for the test. An empty list passes as well.
        Assert.All(lines, l => Assert.Contains("no entry in strings/zh.yaml", l, StringComparison.Ordinal));
    }
}
