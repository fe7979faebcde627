/*
 * Feeds oversized, wrongly encoded, too deeply nested and overlong input to the content readers
 * and checks the refusal. `Kinds` and `Read` let one theory run over several readers: a row names
 * the kind, its path and its size limit, and `Read` turns that reader's result into a list of
 * errors. The remaining tests go straight to the decoder, the parser or the name suggestions,
 * where exact bytes, depths and lengths matter.
 */
using System.Text;

namespace Lantern.Engine.Tests.Content;

/// <summary>
/// Every reader has limits it checks before the work that grows with them: a file's size before it is
/// read, nesting before the parser goes deeper, a name's length before it is looked up or suggested;
/// and every reader takes UTF-8 text only (with or without a byte-order mark), refusing the rest at
/// its place.
/// </summary>
public class ReaderLimitsTests
{
    /// <summary>
    /// Creates the parent folder too, since the rows use subfolders that a new fixture may not
    /// have.
    /// </summary>
    private static void Sparse(string file, long bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var fs = File.Create(file);
        fs.SetLength(bytes); // nothing written: only a reader that reads it would pay for its size
    }

    /// <summary>
    /// Scenes and prefabs share the limit `MaxSceneBytes`; the other kinds use `MaxBytes`. A new
    /// kind needs a row here and an arm in `Read`, which throws for a kind it does not know.
    /// </summary>
    public static TheoryData<string, string, long> Kinds => new()
    {
        { "scene", "scenes/test.scene.yaml", ContentFile.MaxSceneBytes },
        { "prefab", "prefabs/p.prefab.yaml", ContentFile.MaxSceneBytes },
        { "clip", "animations/a.anim.yaml", ContentFile.MaxBytes },
        { "material", "materials/m.material.yaml", ContentFile.MaxBytes },
        { "game", GameManifest.FileName, ContentFile.MaxBytes },
        { "input map", "input.yaml", ContentFile.MaxBytes },
        { "input script", "moves.yaml", ContentFile.MaxBytes },
    };

    /// <summary>
    /// Some readers return their errors and others throw them, in which case `YamlRules.ErrorsOf`
    /// collects them. The game manifest is loaded from the root alone, so its row must use
    /// `GameManifest.FileName` as the path.
    /// </summary>
    private static IReadOnlyList<ContentError> Read(ContentFixture c, string kind, string relative) => kind switch
    {
        "scene" => YamlRules.ErrorsOf(() => c.Loader.LoadFile(relative, new Game(new GameOptions { Catalog = new SceneCatalog() }).ActiveScene)),
        "prefab" => c.Loader.CheckPrefab(relative),
        "clip" => AnimationClipFile.CheckFile(Path.Combine(c.Root, relative), relative),
        "material" => MaterialFile.CheckFile(Path.Combine(c.Root, relative), relative, c.Root),
        "game" => YamlRules.ErrorsOf(() => GameManifest.Load(c.Root, ContentFixture.Registry)),
        "input map" => YamlRules.ErrorsOf(() => InputMap.Load(Path.Combine(c.Root, relative))),
        "input script" => YamlRules.ErrorsOf(() => InputScript.Load(Path.Combine(c.Root, relative))),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AFileOverItsLimit_IsRefusedUnread_SayingHowLargeItIsAndTheLimit(string kind, string relative, long limit)
    {
        using var c = new ContentFixture();
        // One byte over is the smallest size that must be refused.
        Sparse(Path.Combine(c.Root, relative), limit + 1);
        var error = Assert.Single(Read(c, kind, relative));
        Assert.Equal((1, 1), (error.Line, error.Column));
        // The size in the message is rounded up. With a limit of N whole megabytes, a file one
        // byte larger is reported as N + 1 MB, so the message never claims that a refused file is
        // as large as the limit.
        Assert.Equal($"too large ({limit / (1024 * 1024) + 1} MB, at most {limit / (1024 * 1024)})", error.Message);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AUtf16File_IsRefusedInEveryKind(string kind, string relative, long limit)
    {
        // The shared rows carry a limit that this test has no use for.
        _ = limit;
        using var c = new ContentFixture();
        // The preamble is the UTF-16 byte-order mark, followed by text that would be a valid empty
        // scene in UTF-8, so the encoding is what gets refused.
        File.WriteAllBytes(Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(c.Root, relative))!).FullName + "/" + Path.GetFileName(relative),
            Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("objects: []\n")).ToArray());
        var error = Assert.Single(Read(c, kind, relative));
        Assert.Contains("UTF-16", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'a', (byte)':', (byte)' ', 0xC3, 0xA9, (byte)'\n', (byte)'b', (byte)':', (byte)' ', (byte)'x', 0xFF }, 2, 5, "0xFF")]
    [InlineData(new byte[] { (byte)'a', 0, (byte)':', 0 }, 1, 2, "NUL")]
    public void TextThatIsNotUtf8_IsRefusedAtItsPlace(byte[] bytes, int line, int column, string what)
    {
        var e = Assert.Throws<ContentException>(() => ContentFile.Decode(bytes, "f.yaml"));
        var error = Assert.Single(e.Errors);
        Assert.Equal(("f.yaml", line, column), (error.File, error.Line, error.Column));
        Assert.Contains(what, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AByteOrderMark_IsAccepted()
    {
        using var c = new ContentFixture();
        // The three bytes are the UTF-8 mark. They must be dropped before parsing, and the one
        // event behind them must still be read.
        File.WriteAllBytes(Path.Combine(c.Root, "moves.yaml"), [0xEF, 0xBB, 0xBF, .. "- { frame: 1, tap: Click }\n"u8]);
        Assert.Single(InputScript.Load(Path.Combine(c.Root, "moves.yaml")).Events);
    }

    /// <summary>
    /// The rows nest flow lists, flow mappings and indented block lists. The block row stays at 300
    /// levels because each level is indented one space more, so its text grows with the square of
    /// the depth: about 45,000 spaces here, but over a billion at 50,000 levels.
    /// </summary>
    [Theory]
    [InlineData("[", "]", 50_000)]
    [InlineData("{a: ", "}", 50_000)]
    [InlineData("- ", "", 300)]
    public void NestingPastTheLimit_StopsTheReadAtTheFirstLevelTooDeep(string open, string close, int levels)
    {
        // The parser's cost grows with the square of the depth, so the read stops at level 201.
        var text = open == "- "
            ? "objects:" + string.Concat(Enumerable.Range(0, levels).Select(i => "\n" + new string(' ', i) + "- ")) + "x\n"
            : "objects: " + string.Concat(Enumerable.Repeat(open, levels)) + string.Concat(Enumerable.Repeat(close, levels)) + "\n";
        using var c = new ContentFixture();
        var errors = c.Errors(text);
        Assert.Equal("nesting is too deep (more than 200 levels)", Assert.Single(errors).Message);
        var parsed = new List<ContentError>();
        // The same text goes straight to the parser, which must return null and add just one
        // error, not one for each level past the limit.
        Assert.Null(YamlText.Parse("f.yaml", text, parsed));
        Assert.Single(parsed);
    }

    [Fact]
    public void ANameLongerThanTheLimit_IsRefusedBeforeItIsLookedUp_AndTheMessageDoesNotRepeatIt()
    {
        using var c = new ContentFixture();
        var longName = new string('X', 2_500_000);
        var errors = c.Errors($"objects:\n  - name: A\n    components:\n      - type: {longName}\n  - name: {longName}\n  - name: C\n    ? {longName}\n    : 1\n");
        Assert.Equal(3, errors.Count);
        // A message that quoted the name would run to millions of characters. The failure text is
        // cut to 200 for the same reason.
        Assert.All(errors, e => Assert.True(e.Message.Length < 200, $"{e.Message.Length} characters: {e.Message[..Math.Min(200, e.Message.Length)]}"));
        Assert.Contains(errors, e => e.Line == 4 && e.Message == "expected a component type name of at most 1024 characters, found one of 2500000");
        Assert.Contains(errors, e => e.Line == 5 && e.Message == "expected an object's name of at most 1024 characters, found one of 2500000");
        Assert.Contains(errors, e => e.Line == 7 && e.Message == "a key is a name of at most 1024 characters, not 2500000");
    }

    [Fact]
    public void DidYouMean_OnlyComparesNamesOfASimilarLength_AndNotVeryLongOnes()
    {
        string[] known = ["BoxCollider", "SphereCollider", "Light", "Camera", "TimerController"];
        Assert.Equal(["BoxCollider"], NameSuggestions.Nearest("BoxColider", known));
        // A shortened name can match several known ones, and both colliders are offered although
        // they are 3 and 6 characters longer.
        Assert.Equal(["BoxCollider", "SphereCollider"], NameSuggestions.Nearest("Collider", known));
        Assert.Empty(NameSuggestions.Nearest("Lightttttttttttttttttt", known)); // 17 longer: too far to be a slip
        // The given name is itself over the length limit, so nothing is suggested.
        Assert.Empty(NameSuggestions.Nearest(new string('C', NameSuggestions.MaxGivenLength + 1) + "amera", known));
    }
}
