/*
 * Checks the reader of YAML animation clips on its own, and then through scenes that refer to clip
 * files. Parse turns text into a clip or throws a ContentException whose errors carry file, line
 * and column. AnimationLibrary resolves clip paths below a content root, and ContentFixture
 * supplies temporary content so that a scene can load and play a clip. A last test runs the
 * checker over the clip files in the repository's content folder.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Engine.Tests.Animation;

public class AnimationClipFileTests
{
    /// <summary>
    /// The stated length of 1.2 is longer than the last key at 1, so the clip holds its final pose
    /// for 0.2 s, and the second event sits exactly at its end. Scene tests cut this text at
    /// "events:", so that section must stay last.
    /// </summary>
    private const string DoorOpen = """
        # the door's leaf swings open on its hinge
        length: 1.2
        tracks:
          - path: Hinge
            property: rotation
            keys:
              - [0, [0, 0, 0]]
              - [1, [0, -90, 0]]
          - path: Hinge/Light
            property: active
            step: true
            keys: [[0, false], [1, true]]
        events:
          - { time: 1, call: EventProbe.say, arg: "open" }
          - { time: 1.2, call: ping }
        """;

    [Fact]
    public void Parse_ReadsTracksKeysAndEvents()
    {
        var clip = AnimationClipFile.Parse("animations/door_open.anim.yaml", DoorOpen);
        Assert.Equal("animations/door_open.anim.yaml", clip.Name);
        Assert.Equal(1.2f, clip.Duration);
        Assert.False(clip.Loop);
        Assert.Equal(2, clip.Tracks.Count);
        // Halfway between the keys at 0 and 1, the Y angle is half of -90, so -45. Unused
        // components of the Vector4 stay 0.
        Assert.Equal(new Vector4(0, -45, 0, 0), clip.Tracks[0].Sample(0.5f));
        Assert.True(clip.Tracks[1].Step);
        // Flags are stored as numbers, with true as 1 in X. The track is stepped, so it switches
        // at its key instead of blending.
        Assert.Equal(1f, clip.Tracks[1].Sample(1).X);
        Assert.Equal("open", clip.Events[0].Argument);
        Assert.Equal("ping", clip.Events[1].Call);
    }

    /// <summary>
    /// Positions count from 1 and point at the offending item. In the time-order row, column 21 is
    /// the 0.5 that follows a key at 1. When something is missing, as with "needs keys", the
    /// position is the start of the entry that lacks it.
    /// </summary>
    [Theory]
    [InlineData("lenght: 1", 1, 1, "no setting 'lenght'")]
    [InlineData("tracks:\n  - property: colour\n    keys: [[0, 1]]", 2, 15, "property 'colour'")]
    [InlineData("tracks:\n  - property: position\n    keys: [[1, 0], [0.5, 1]]", 3, 21, "time order")]
    [InlineData("tracks:\n  - property: scale\n    keys: [[0, big]]", 3, 16, "a key's value is a number")]
    [InlineData("tracks:\n  - property: scale", 2, 5, "needs keys")]
    [InlineData("events:\n  - { time: 1 }", 2, 5, "needs a call")]
    [InlineData("events:\n  - { time: 1, call: 'a b' }", 2, 22, "is an operation name")]
    [InlineData("loop: maybe", 1, 7, "true or false")]
    [InlineData("tracks: [", 2, 1, "not valid YAML")]
    [InlineData("", 1, 1, "empty")]
    [InlineData("loop: true\nloop: false", 2, 1, "loop")]      // a key given twice
    [InlineData("tracks: &t []", 1, 9, "anchor")]                // no anchors or aliases in content files
    public void Problems_AreReportedWithLineAndColumn(string text, int line, int column, string message)
    {
        var e = Assert.Throws<ContentException>(() => AnimationClipFile.Parse("a.anim.yaml", text));
        // Single also guards against one mistake producing follow-on errors that would bury the
        // real one.
        var error = Assert.Single(e.Errors);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Equal("a.anim.yaml", error.File);
    }

    /// <summary>
    /// The rows cover a path that climbs out of the content root, an absolute path, and a name
    /// without the .anim.yaml ending.
    /// </summary>
    [Theory]
    [InlineData("../secrets.anim.yaml")]
    [InlineData("/etc/door.anim.yaml")]
    [InlineData("animations/door.yaml")]
    public void ClipPathsOutsideContentOrOfAnotherKind_AreRefused(string path)
    {
        var library = new AnimationLibrary { ContentRoot = Path.GetTempPath() };
        Assert.Throws<ContentException>(() => library.Get(path));
    }

    [Fact]
    public void ASceneFileAnimator_PlaysItsClipFileFromContent_AndAWiredListPlaysAState()
    {
        // The clip's events call a behaviour the door does not have here: the scene plays the tracks alone.
        using var content = new ContentFixture().With("animations/door_open.anim.yaml", DoorOpen[..DoorOpen.IndexOf("events:", StringComparison.Ordinal)]);
        // Light starts inactive and the animator has Closed, a state without a clip, listed first.
        // Nothing moves until the button is pressed, so the final pose can come only from the
        // wired Play call with "Open" as its argument.
        var game = content.Start("""
            objects:
              - name: Door
                components:
                  - type: Animator
                    Layers:
                      - Name: Base
                        States:
                          - { Name: Closed }
                          - { Name: Open, Clip: animations/door_open.anim.yaml }
                children:
                  - name: Hinge
                    children:
                      - { name: Light, active: false }
              - name: Switch
                components:
                  - type: Button
                    onClick:
                      - { target: Door, call: Animator.Play, arg: Open }
            """);
        game.Step(0.02f);
        game.ActiveScene.FindByName("Switch")!.Get<Button>()!.Press();
        // Sixty steps of 0.02 s make 1.2 s, which passes the last keys at 1 s.
        for (int i = 0; i < 60; i++) game.Step(0.02f);
        var door = game.ActiveScene.FindByName("Door")!;
        Assert.Equal("Open", door.Get<Animator>()!.GetCurrentStateName(0));
        // The clip turns the hinge to -90, which reads back as 270 because angles are reported in
        // the range from 0 to 360.
        Assert.Equal(270f, door.Find("Hinge")!.Transform.LocalAngles.Y, 1);
        Assert.True(door.Find("Hinge/Light")!.ActiveSelf);
    }

    [Fact]
    public void ASceneFileNamingAMissingClipFile_FailsToLoad()
    {
        using var content = new ContentFixture();
        // The missing clip is reported while the scene is loaded, not when the state is first
        // played, and the message gives the path that the scene author wrote.
        var errors = content.Errors("""
            objects:
              - name: Door
                components:
                  - type: Animator
                    Layers:
                      - Name: Base
                        States: [{ Name: Open, Clip: animations/nope.anim.yaml }]
            """);
        Assert.Contains(errors, e => e.Message.Contains("animations/nope.anim.yaml", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDemosClipFiles_AllParse()
    {
        var dir = FindContent("animations");
        var files = Directory.GetFiles(dir, "*.anim.yaml");
        // Without this check the loop below would pass on an empty folder.
        Assert.NotEmpty(files);
        foreach (var f in files)
            Assert.Empty(AnimationClipFile.CheckFile(f, Path.GetFileName(f)));
    }

    /// <summary>
    /// Walks up from the test binaries' folder until a parent holds content/sub, so the test does
    /// not depend on the build output's depth or the working directory. It throws if no parent has
    /// it.
    /// </summary>
    private static string FindContent(string sub)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", sub))) return Path.Combine(d.FullName, "content", sub);
        throw new DirectoryNotFoundException("content/" + sub);
    }
}
