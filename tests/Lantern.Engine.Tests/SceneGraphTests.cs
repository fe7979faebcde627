/*
 * Exercises the scene graph: lookups by tag, component and path, destruction, transforms, and how
 * Clone copies objects with their settings. Several tests share the small scene that Tree builds,
 * while the clone tests build their own around the components Linker and CopiesWhenCopied. Scenes
 * are built in a callback given to TestHost.Start, which has run by the time Start returns, so the
 * locals it fills can be read from then on. One path test constructs its Scene directly instead.
 * No objects are shared between tests, so each may move, switch off or destroy what it built.
 */
using System.Numerics;

namespace Lantern.Engine.Tests;

/// <summary>
/// Carries one field for each case a copy has to tell apart: a reference into the copied tree, one
/// out of it, one to a component, a mixed list, a wired event and a plain value. The copy tests set
/// these on an original and look at them on the clone.
/// </summary>
internal sealed class Linker : Behaviour
{
    public SceneObject? inside;
    public SceneObject? outside;
    public Idle? idle;
    public List<SceneObject> many = [];
    public EventList fired = new();
    public float speed = 2.5f;
    /// <summary>
    /// Internal, unlike the fields above, and expected back at 9 on a copy even when the original
    /// holds another value.
    /// </summary>
    internal int runtimeState = 9;
}

/// <summary>Copies another object while it is itself being copied.</summary>
internal sealed class CopiesWhenCopied : Behaviour
{
    public SceneObject? prefab;
    internal SceneObject? made;

    /// <summary>
    /// Starts a second Clone while the first is still under way, so any bookkeeping the two calls
    /// shared would get mixed up. The prefab must be set before the owner is cloned.
    /// </summary>
    protected internal override void OnCopied(Component original) => made = Object.Scene.Clone(prefab!);
}

public class SceneGraphTests
{
    /// <summary>
    /// Builds Root with children A and B, A1 under A and B2 under B. A1 and B carry the tag "T"; A1
    /// holds an Idle of value 1 and B2 one of value 2, so a result shows which branch it came from.
    /// </summary>
    private static Scene Tree(out SceneObject root)
    {
        // A lambda cannot capture an out parameter, so the builder fills this local and it is
        // handed to root afterwards.
        SceneObject r = null!;
        var game = TestHost.Start(s =>
        {
            r = s.CreateObject("Root");
            var a = s.CreateObject("A", r);
            var a1 = s.CreateObject("A1", a);
            s.CreateObject("B", r).Tag = "T";
            a1.Tag = "T";
            a1.AddComponent<Idle>().value = 1;
            s.CreateObject("B2", r.Find("B")).AddComponent<Idle>().value = 2;
        });
        root = r;
        return game.ActiveScene;
    }

    [Fact]
    public void Lookups_FollowSceneOrder()
    {
        var scene = Tree(out var root);
        Assert.Equal("A1", scene.FindTagged("T")!.Name); // depth-first: A's subtree before B
        Assert.Equal(["A1", "B"], scene.FindAllTagged("T").Select(o => o.Name));
        Assert.Equal(1, root.FindBelow<Idle>()!.value);
        Assert.Equal([1, 2], root.FindAllBelow<Idle>().Select(i => i.value));
        Assert.Equal(1, scene.FindComponent<Idle>()!.value);
        Assert.Same(root.Find("A/A1"), scene.FindByPath("Root/A/A1"));

        // Switching A off takes A1 out of the default lookups although A1 itself was not switched:
        // the tag search moves on to B and the Idle search to B2, value 2. FindAbove starts at the
        // object itself, so A1 still finds its own Idle, while A finds nothing because the only
        // Idle in its branch is below it.
        root.Find("A")!.SetActive(false);
        Assert.Equal("B", scene.FindTagged("T")!.Name);
        Assert.Equal(2, root.FindBelow<Idle>()!.value);
        Assert.Equal(1, root.FindBelow<Idle>(includeInactive: true)!.value);
        Assert.Same(root.Find("A/A1")!.Get<Idle>(), root.Find("A/A1")!.FindAbove<Idle>());
        Assert.Null(root.Find("A")!.FindAbove<Idle>());
    }

    [Fact]
    public void DestroyedObjects_ReadAsNoneAtOnce()
    {
        var scene = Tree(out var root);
        var a1 = root.Find("A/A1")!;
        var idle = a1.Get<Idle>()!;
        // No frame is stepped between this call and the checks, so the whole subtree, components
        // included, has to read as gone by the time Destroy returns.
        root.Find("A")!.Destroy();
        Assert.True(a1.IsNone());
        Assert.True(idle.IsNone());
        Assert.Equal("B", scene.FindTagged("T")!.Name);
        Assert.Null(root.Find("A"));
    }

    /// <summary>
    /// The failing rows cover each ending of the message: a close name is suggested, otherwise the
    /// children are listed, and a childless parent is said to have none. An empty part between two
    /// slashes counts as a missing name rather than being skipped.
    /// </summary>
    [Theory]
    [InlineData("Root/A/A1", "A1", "")]
    [InlineData("Root/B/B2", "B2", "")]
    [InlineData("Root/A/A2", null, "no object 'A2' under 'A' (path 'Root/A/A2') (did you mean 'A1'?)")]
    [InlineData("Root/Zebra", null, "no object 'Zebra' under 'Root' (path 'Root/Zebra'); there are 'A', 'B'")]
    [InlineData("Root/B/B2/Deeper", null, "no object 'Deeper' under 'B2' (path 'Root/B/B2/Deeper'); it has no children")]
    [InlineData("Nobody/A", null, "no object 'Nobody' under the scene root (path 'Nobody/A'); there are 'Root'")]
    [InlineData("Root//A", null, "no object '' under 'Root' (path 'Root//A') (did you mean 'A' or 'B'?)")]
    public void ObjectPaths_FindInactiveObjects_AndNameTheMissingPart(string path, string? found, string missing)
    {
        var scene = Tree(out var root);
        // A is off before the walk, so the row for A1 passes only if paths ignore the active
        // state.
        root.Find("A")!.SetActive(false);
        var o = ObjectPaths.Walk(scene.Roots, path, "the scene root", out var why);
        Assert.Equal(found, o?.Name);
        Assert.Equal(missing, why);
        Assert.Same(o, scene.FindByPath(path));
        root.Find("B")!.Destroy();
        Assert.Null(scene.FindByPath("Root/B/B2"));
    }

    /// <summary>
    /// An index counts only siblings of that name, from 1, so Entry[3] is the third Entry. With
    /// three of them, [4] reports the count, while [0] is treated as an ordinary unknown name and
    /// gets a suggestion.
    /// </summary>
    [Theory]
    [InlineData("List/Entry[1]", "first", "")]
    [InlineData("List/Entry[3]", "third", "")]
    [InlineData("List/Entry[2]/Label", "label of the second", "")]
    [InlineData("List/Entry[2]", "named with brackets", "")] // an object's own name comes first
    [InlineData("List/Entry[4]", null, "no object 'Entry[4]' under 'List' (path 'List/Entry[4]'): there are 3 objects named 'Entry', counted from [1]")]
    [InlineData("List/Entry[0]", null, "no object 'Entry[0]' under 'List' (path 'List/Entry[0]') (did you mean 'Entry'?)")]
    public void ObjectPaths_PickOneOfSiblingsOfOneName_ByItsPlaceFromOne(string path, string? tagOfFound, string missing)
    {
        var scene = new Scene(new Game(new GameOptions { Catalog = new SceneCatalog() }), "Test");
        var list = scene.CreateObject("List");
        scene.CreateObject("Entry", list).Tag = "first";
        var second = scene.CreateObject("Entry", list);
        second.Tag = "second";
        scene.CreateObject("Label", second).Tag = "label of the second";
        scene.CreateObject("Entry", list).Tag = "third";
        // Only the row that expects it gets an object literally named "Entry[2]". The
        // Entry[2]/Label row must do without it, since the literal name would win and that object
        // has no Label.
        if (path == "List/Entry[2]" && tagOfFound == "named with brackets") scene.CreateObject("Entry[2]", list).Tag = tagOfFound;
        var o = ObjectPaths.Walk(scene.Roots, path, "the scene root", out var why);
        Assert.Equal(tagOfFound, o?.Tag);
        // A successful walk's message is not compared here; the rows that find an object just pass
        // an empty string.
        if (o is null) Assert.Equal(missing, why);
    }

    [Fact]
    public void Transforms_ComposeThroughParents_AndReparentingKeepsWorldPose()
    {
        var scene = Tree(out var root);
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalAngles = new Vector3(0, 90, 0);
        var a = root.Find("A")!;
        a.Transform.LocalPosition = new Vector3(0, 0, 1); // one unit forward of a root turned right
        AssertNear(new Vector3(11, 0, 0), a.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), root.Transform.Forward);

        var b = root.Find("B")!;
        b.Transform.Position = new Vector3(3, 4, 5);
        // The default keeps the world pose, so B's local values must be recomputed against A,
        // which is itself moved and turned through Root.
        b.SetParent(a);
        AssertNear(new Vector3(3, 4, 5), b.Transform.Position);
        b.SetParent(null, keepWorldPose: false);
        Assert.Contains(b, scene.Roots);
    }

    /// <summary>
    /// X stays within 90 degrees of level in each row (350 is -10). Beyond that the same rotation
    /// has a second reading, for example (100, 0, 0) equals (80, 180, 180), and the angles need not
    /// come back as given.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(10f, 200f, 35f)]
    [InlineData(350f, 10f, 300f)]
    public void EulerAngles_RoundTripIn0To360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        AssertNear(new Vector3(x, y, z), e, 1e-2f);
        Assert.InRange(e.X, 0f, 360f);
    }

    [Fact]
    public void EulerConvention_PositiveXLooksDown_PositiveYTurnsRight()
    {
        AssertNear(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        // Z is applied first, then X, then Y.
        var combined = MathX.Euler(90, 90, 0);
        // Turning about X leaves UnitX alone and the turn about Y then takes it to (0, 0, -1). The
        // reverse order would end at (0, 1, 0), so the comparison does tell the two orders apart.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.UnitX, MathX.Euler(90, 0, 0)), MathX.Euler(0, 90, 0));
        AssertNear(stepwise, Vector3.Transform(Vector3.UnitX, combined));
    }

    [Fact]
    public void Copy_RemapsInsideReferences_KeepsOutsideOnes_AndLeavesStateFresh()
    {
        SceneObject prefab = null!, outside = null!;
        var game = TestHost.Start(s =>
        {
            outside = s.CreateObject("Outside");
            prefab = s.CreateObject("Prefab");
            var child = s.CreateObject("Child", prefab);
            var idle = child.AddComponent<Idle>();
            var link = prefab.AddComponent<Linker>();
            link.inside = child; link.outside = outside; link.idle = idle;
            link.many = [child, outside];
            link.speed = 4f;
            link.runtimeState = 1;
            // The event's target lies inside the prefab and must be remapped like a field:
            // invoking the copy's event switches off the copied child and leaves the prefab's
            // child on.
            link.fired.AddWired(child, "SetActive", false);
        });
        var copy = game.ActiveScene.Clone(prefab);
        var c = copy.Get<Linker>()!;
        var copiedChild = copy.Find("Child")!;
        Assert.NotSame(prefab, copy);
        Assert.Same(copiedChild, c.inside);
        Assert.Same(outside, c.outside);
        Assert.Same(copiedChild.Get<Idle>(), c.idle);
        Assert.Equal([copiedChild, outside], c.many);
        Assert.Equal(4f, c.speed);
        Assert.Equal(9, c.runtimeState); // run-time state is not a setting

        c.fired.Invoke();
        Assert.False(copiedChild.ActiveSelf);
        Assert.True(prefab.Find("Child")!.ActiveSelf);
    }

    /// <summary>
    /// The first two clones run in sequence: the second object refers to a child of the first, and
    /// must keep the original child although a copy of it already exists. The third clone has
    /// another one nested inside it through CopiesWhenCopied, and both must end up with references
    /// into their own trees.
    /// </summary>
    [Fact]
    public void Copies_OneAfterAnotherAndOneInsideAnother_EachRemapOnlyTheirOwnObjects()
    {
        SceneObject first = null!, second = null!, outer = null!, inner = null!;
        var game = TestHost.Start(s =>
        {
            first = s.CreateObject("First");
            var firstChild = s.CreateObject("Child", first);
            first.AddComponent<Linker>().inside = firstChild;
            second = s.CreateObject("Second");
            second.AddComponent<Linker>().outside = firstChild; // inside the first, outside itself
            inner = s.CreateObject("Inner");
            inner.AddComponent<Linker>().inside = s.CreateObject("Child", inner);
            outer = s.CreateObject("Outer");
            var outerLink = outer.AddComponent<Linker>();
            outer.AddComponent<CopiesWhenCopied>().prefab = inner;
            outerLink.inside = s.CreateObject("Child", outer);
            outerLink.idle = s.CreateObject("Other", outer).AddComponent<Idle>();
            outerLink.idle.Enabled = false; // switched as in the original after the inner copy is made
        });
        var scene = game.ActiveScene;
        var a = scene.Clone(first);
        var b = scene.Clone(second);
        Assert.Same(a.Find("Child"), a.Get<Linker>()!.inside);
        Assert.Same(first.Find("Child"), b.Get<Linker>()!.outside); // not the earlier copy's child

        var c = scene.Clone(outer);
        var made = c.Get<CopiesWhenCopied>()!.made!;
        // The inner object lies outside the outer tree, so the copied component still refers to
        // the original as its prefab, while made holds the clone produced during copying.
        Assert.Same(inner, c.Get<CopiesWhenCopied>()!.prefab);
        Assert.NotSame(inner, made);
        Assert.Same(made.Find("Child"), made.Get<Linker>()!.inside);
        Assert.Same(c.Find("Child"), c.Get<Linker>()!.inside);
        Assert.Same(c.Find("Other")!.Get<Idle>(), c.Get<Linker>()!.idle);
        Assert.False(c.Get<Linker>()!.idle!.Enabled);
    }

    [Theory]
    [InlineData(typeof(UiRect))]
    [InlineData(typeof(Text))]
    [InlineData(typeof(Image))]
    [InlineData(typeof(Button))]
    [InlineData(typeof(Linker))]
    public void Copy_CopiesEveryValueSetting_OfFieldsAndProperties(Type type)
    {
        SceneObject original = null!;
        Component made = null!;
        var game = TestHost.Start(s =>
        {
            original = s.CreateObject("Original");
            made = original.AddComponent(type);
        });
        // Enabled is left out, and members of reference types are covered by the remapping tests.
        // Each remaining member is changed on the original before cloning, so a default value
        // cannot pass for a copied one.
        var members = MemberTable.For(type).Where(m => m.Type.IsValueType && m.Name != nameof(Component.Enabled)).ToList();
        foreach (var m in members) m.Set(made, Changed(m.Get(made)!));
        var copy = game.ActiveScene.Clone(original).Get(type)!;
        // Without this check a type with no listed members would pass with nothing compared.
        Assert.NotEmpty(members);
        foreach (var m in members)
        {
            Assert.Equal(m.Get(made), m.Get(copy));
            // A fresh component must differ, which proves the changed value really was stored. If
            // a setter had ignored it, original and copy would agree by default alone.
            Assert.NotEqual(m.Get(made), m.Get(original.Scene.CreateObject("Fresh").AddComponent(type)));
        }

        // Returns a value different from the given one for each supported type. Zero floats need
        // their own case because halving leaves them zero. An enum needs a second distinct value
        // or First throws, and a setting of an unlisted type fails the test until a case is added
        // here.
        static object Changed(object value) => value switch
        {
            float f => f == 0f ? 0.25f : f * 0.5f, // within 0..1 where the setting is a share
            int i => i + 3,
            bool b => !b,
            Vector2 v => v + new Vector2(0.25f, 0.75f),
            Vector3 v => v + new Vector3(0.25f, 0.5f, 0.75f),
            Color c => new Color(1f - c.R, 1f - c.G * 0.5f, 0.3f, 0.7f),
            Enum e => Enum.GetValues(e.GetType()).Cast<object>().First(x => !x.Equals(e)),
            _ => throw new InvalidOperationException($"no other value of {value.GetType().Name} to set"),
        };
    }

    [Fact]
    public void Layer_OutOfRangeIsRefusedWithTheObject()
    {
        var scene = Tree(out var root);
        // The assignment itself must throw, and the message must name the object so that the log
        // points to the culprit.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
        Assert.Contains("Root", e.Message);
    }

    /// <summary>
    /// Compares by the distance between the points, not axis by axis. The default tolerance suits
    /// unit-sized positions; the angle test passes a wider one because its values are degrees.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldMatrices_FollowEveryChangeAboveThem_AfterBeingRead()
    {
        SceneObject a = null!, b = null!, c = null!, other = null!;
        TestHost.Start(s =>
        {
            a = s.CreateObject("A");
            b = s.CreateObject("B", a);
            c = s.CreateObject("C", b);
            other = s.CreateObject("Other");
        });
        // An offset from B makes B's turns and A's scale move C's origin, not just its axes.
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The steps build on each other, so their order matters. C's origin goes from (0, 0, 1) to
        // (3, 0, 1), (4, 0, 0), (5, 0, 0), (5, 2, 0), then (1, 1, 0) under Other, (1, 6, 0) and
        // finally (0, 6, 1).
        var steps = new (string What, Action Change)[]
        {
            ("the root moved", () => a.Transform.LocalPosition = new Vector3(3, 0, 0)),
            ("the middle turned", () => b.Transform.LocalAngles = new Vector3(0, 90, 0)),
            ("the root grew", () => a.Transform.LocalScale = new Vector3(2, 2, 2)),
            ("the object moved itself", () => c.Transform.LocalPosition = new Vector3(0, 1, 1)),
            ("the middle changed parent, keeping locals", () => b.SetParent(other, keepWorldPose: false)),
            ("the new parent moved", () => other.Transform.Position = new Vector3(0, 5, 0)),
            ("the middle set its world pose", () => b.Transform.Rotation = Quaternion.Identity),
        };
        foreach (var (what, change) in steps)
        {
            _ = c.Transform.LocalToWorld; // read (and kept) before the change
            change();
            // TransformPoint and the matrix must agree on the same point. A matrix kept from the
            // read before the change would give the old place.
            var expected = c.Transform.TransformPoint(new Vector3(0.5f, -0.25f, 2f));
            var actual = Vector3.Transform(new Vector3(0.5f, -0.25f, 2f), c.Transform.LocalToWorld);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"after {what}: {actual} instead of {expected}");
        }
    }
}
