/*
 * Feeds lint small scenes, each with one fault that would otherwise show up only in a running
 * game, and expects the message at its place in the file. Faults pairs a scene text with part of
 * the expected report; One and Door supply the fixed opening lines, so the line and column numbers
 * in the table depend on their exact layout. A last test gives lint a correct door and lock and
 * expects exit code 0.
 */
namespace Lantern.Desktop.Tests;

/// <summary>
/// What the loader, the animator, the physics and the renderer would trip on while the game runs, lint
/// says first, at the place in the file: a scene that lint passes loads and runs.
/// </summary>
public sealed class LintRunParityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-parity-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// For faulty scenes only: it asserts exit code 1 before returning the printed lines.
    /// </summary>
    private string[] Lint(string scene)
    {
        var file = Path.Combine(_dir, "room.scene.yaml");
        File.WriteAllText(file, scene);
        var output = new StringWriter();
        Assert.Equal(1, LintCommand.Run([file], null, output, new StringWriter()));
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static string One(string component) => $"objects:\n  - name: Thing\n    components:\n      - {component}\n";

    private const string Door = "objects:\n  - name: Door\n    components:\n      - type: Animator\n        Layers:\n";

    public static TheoryData<string, string> Faults => new()
    {
        { One("{ type: Shape, Texture: \"../secret.png\" }"), "room.scene.yaml:4:33: '../secret.png' leaves the content folder" },
        { One("{ type: Shape, Model: \"/etc/passwd\" }"), "room.scene.yaml:4:31: '/etc/passwd' is an absolute path" },
        { One("{ type: Sprite, Picture: \"textures/none.png\" }"), "room.scene.yaml:4:34: no file 'textures/none.png' under content/" },
        { One("{ type: Image, Texture: \"textures/none.png\" }"), "room.scene.yaml:4:33: no file 'textures/none.png' under content/" },
        { One("{ type: BoxCollider, Size: [1e30, 1, 1] }"), "room.scene.yaml:4:36: BoxCollider.Size refused the value: a box collider's size must be above 0 on every axis, and at most 100000 (a finite size the physics can hold)" },
        { One("{ type: SphereCollider, Radius: 1e9 }"), "at most 100000" },
        { One("{ type: TextController }"), "room.scene.yaml:4:17: TextController on 'Thing' needs a Text3D on the same object" },
        { One("{ type: GoodsController }"), "room.scene.yaml:4:17: GoodsController on 'Thing' needs a RigidBody on the same object" },
        { Door + "          - ~\n", "room.scene.yaml:6:13: Animator.Layers[0] is nothing" },
        { Door + "          - { Name: Base, States: [ ~ ] }\n", "room.scene.yaml:6:37: Animator.Layers[0].States[0] is nothing" },
        { Door + "          - { Name: Base, Default: Shut, States: [ { Name: Closed } ] }\n", "room.scene.yaml:4:15: animator layer 0 starts in 'Shut', which it does not have (it has Closed)" },
        { Door + "          - { Name: Base, States: [ { Name: A, Next: B } ] }\n", "room.scene.yaml:4:15: animator state 'A' moves on to 'B', which layer 0 does not have" },
        { Door + "          - { Name: Base, States: [ { Name: Open, Clip: scenes/title.scene.yaml } ] }\n", "room.scene.yaml:4:15: animator state 'Open' cannot play its clip: scenes/title.scene.yaml: an animation clip file ends in .anim.yaml" },
        { Door + "          - { Name: Base, States: [ { Name: Open, Clip: animations/door_open.anim.yaml } ] }\n", "room.scene.yaml:4:15: animator clip 'animations/door_open.anim.yaml' animates 'Hinge', which 'Door' has no descendant of that name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultTheRunningGameWouldMeet_IsReportedByLintAtItsPlace(string scene, string expected)
    {
        var lines = Lint(scene);
        // Any line may hold the expected part, since lint prints the path before it and may report
        // more. On failure the message shows all the lines.
        Assert.True(lines.Any(l => l.Contains(expected, StringComparison.Ordinal)), string.Join("\n", lines));
    }

    [Fact]
    public void TheDoorDoneRight_IsClean()
    {
        var file = Path.Combine(_dir, "room.scene.yaml");
        // This answers the faults of the table: Default names a state that exists, the Door has
        // the child Hinge that the clip animates, and TextController sits beside a Text3D. The
        // test does not write the clip, so lint has to find it in the game's content folder.
        File.WriteAllText(file, Door + "          - { Name: Base, Default: Closed, States: [ { Name: Closed }, { Name: Open, Clip: animations/door_open.anim.yaml } ] }\n    children:\n      - name: Hinge\n"
            + "  - name: Lock\n    components:\n      - { type: Text3D }\n      - { type: TextController }\n");
        var output = new StringWriter();
        Assert.True(LintCommand.Run([file], null, output, new StringWriter()) == 0, output.ToString());
    }
}
