using System.Diagnostics;
using System.Text;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop;

/// <summary>
/// Fuzz targets, one per reader of a file the game or its tools take in: scenes, prefabs, clips,
/// materials, game.yaml, input.yaml, input scripts, playtests, saved values and bindings. Each target
/// starts from the game's own files of its kind, mutates one (bytes changed, spans cut, repeated or
/// moved, brackets piled up, the text cut short) and reads it: a reader may accept the input or refuse
/// it with content errors, and must do either in bounded time. Anything else is a crash. The test
/// suite runs each target for a bounded number of inputs; <c>lantern fuzz</c> runs them longer.
/// </summary>
public sealed class ReaderFuzz : IDisposable
{
    private readonly string _content;
    private readonly string _work = Directory.CreateTempSubdirectory("lantern-fuzz-").FullName;
    private readonly Dictionary<string, (string[] Seeds, Action<string> Read)> _targets = [];

    public ReaderFuzz(string contentDir)
    {
        _content = contentDir;
        var loader = new SceneLoader(contentDir, GameContent.Registry);
        var scratch = new SceneLoader(_work, GameContent.Registry);
        var inputMap = InputMap.Load(Path.Combine(contentDir, "input.yaml"));
        var env = PlaytestCommand.Environment(contentDir);
        var log = new MemoryLog(16);

        Add("scene", Seeds("scenes", "*.scene.yaml"), text => loader.CheckScene("fuzz.scene.yaml", text));
        Add("prefab", Seeds("prefabs", "*.prefab.yaml"), text => { Write("prefabs/fuzz.prefab.yaml", text); scratch.CheckPrefab("prefabs/fuzz.prefab.yaml"); });
        Add("clip", Seeds("animations", "*.anim.yaml"), text => AnimationClipFile.Check("fuzz.anim.yaml", text));
        Add("material", Seeds("materials", "*.material.yaml"), text => Refused(() => MaterialFile.Parse("fuzz.material.yaml", text, contentDir)));
        Add("game", [File.ReadAllText(Path.Combine(contentDir, GameManifest.FileName))], text =>
        {
            Write(GameManifest.FileName, text);
            Refused(() => GameManifest.Load(_work, GameContent.Registry, WindowSettings.Sections(new WindowSettings())));
        });
        Add("input map", [File.ReadAllText(Path.Combine(contentDir, "input.yaml"))], text => Refused(() => InputMap.Parse(text, "input.yaml")));
        Add("input script", [InputScriptSeed], text => Refused(() => InputScript.Parse(text, "fuzz.yaml", inputMap)));
        Add("playtest", Seeds("playtests", "*.playtest.yaml"), text => Refused(() => PlaytestParser.Parse(text, "fuzz.playtest.yaml", env)));
        Add("saved values", [SavedSeed], text =>
        {
            var dir = Fresh("data");
            File.WriteAllText(Path.Combine(dir, "saved.json"), text);
            _ = new Game(new GameOptions { Catalog = new SceneCatalog(), Store = SavedValues.Open(dir), Log = log });
        });
        Add("bindings", [BindingsSeed(contentDir)], text =>
        {
            var dir = Fresh("data");
            File.WriteAllText(Path.Combine(dir, "bindings.json"), text);
            BindingsFile.Open(dir, InputMap.Load(Path.Combine(contentDir, "input.yaml")), log);
        });
    }

    /// <summary>The readers, by name.</summary>
    public IReadOnlyCollection<string> Targets => _targets.Keys;

    /// <summary>
    /// Reads input number <paramref name="n"/> of <paramref name="target"/> (the same number gives the
    /// same input); returns what went wrong, or null when the reader accepted or refused it as it should.
    /// </summary>
    public string? Run(string target, long n, out TimeSpan took)
    {
        var read = _targets[target].Read;
        var text = Input(target, n);
        var clock = Stopwatch.StartNew();
        try
        {
            read(text);
            return null;
        }
        catch (ContentException) { return null; }
        catch (Exception e) { return $"{target} input {n}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"; }
        finally { took = clock.Elapsed; }
    }

    /// <summary>
    /// Input number <paramref name="n"/> of <paramref name="target"/>: one of its seeds, mutated (the
    /// same number gives the same text); <paramref name="oneEdit"/> makes one small edit only, which
    /// more often leaves a file that reads.
    /// </summary>
    public string Input(string target, long n, bool oneEdit = false)
    {
        var seeds = _targets[target].Seeds;
        var random = new Random((int)(n ^ (n >> 32)) ^ StableHash(target));
        return Mutate(seeds[random.Next(seeds.Length)], random, oneEdit);
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private void Add(string name, string[] seeds, Action<string> read) => _targets[name] = (seeds.Length > 0 ? seeds : [""], read);

    private string[] Seeds(string folder, string pattern)
    {
        var dir = Path.Combine(_content, folder);
        return Directory.Exists(dir) ? [.. Directory.GetFiles(dir, pattern).Order(StringComparer.Ordinal).Select(File.ReadAllText)] : [];
    }

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_work, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private string Fresh(string name)
    {
        var dir = Path.Combine(_work, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        return Directory.CreateDirectory(dir).FullName;
    }

    private static void Refused(Action read) => read(); // a refusal is a ContentException, which Run accepts

    private const string InputScriptSeed = """
        - { frame: 1, gamepad: "Pad" }
        - { frame: 2, press: Down }
        - { frame: 3, tap: Click }
        - { time: 1.5, axis: Horizontal, value: 1 }
        - { frame: 9, mouse: [640, 360] }
        - { frame: 10, mouseClick: 0, at: [10, 20] }
        - { frame: 11, wheel: 1 }
        - { frame: 12, touch: 0, at: [100, 600] }
        - { frame: 13, touchUp: 0 }
        """;

    private const string SavedSeed = """{ "format": 1, "values": { "hall.door": { "string": "open" }, "First": { "int": 1 }, "BGMSound": { "float": -3.5 } } }""";

    private static string BindingsSeed(string contentDir)
    {
        var map = InputMap.Load(Path.Combine(contentDir, "input.yaml"));
        map.Rebind("Click", map.Button("Click") with { Keys = ["Space"] });
        return map.OverridesJson();
    }

    private const string Pieces = "[]{}:,-#&*!|>?'\"\n\n  \t~.0123456789e+-_/\\%@`";

    private static string Mutate(string seed, Random random, bool oneEdit)
    {
        if (oneEdit) return EditOnce(seed, random);
        var s = new StringBuilder(seed);
        int edits = 1 + random.Next(4);
        for (int i = 0; i < edits; i++)
        {
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            int span = s.Length == 0 ? 0 : Math.Min(s.Length - at, 1 + random.Next(40));
            switch (random.Next(8))
            {
                case 0: if (s.Length > 0) s[at] = Pieces[random.Next(Pieces.Length)]; break;
                case 1: s.Remove(at, span); break;
                case 2: s.Insert(at, s.ToString(at, span)); break;
                case 3: s.Insert(random.Next(s.Length + 1), s.ToString(at, span)); break;
                case 4: s.Insert(at, new string(random.Next(2) == 0 ? '[' : '{', 1 + random.Next(400))); break;
                case 5: s.Length = at; break;
                case 6: s.Insert(at, (char)random.Next(0x20, 0x3000)); break;
                default: s.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
            }
        }
        return s.ToString();
    }

    /// <summary>One edit a designer might make by mistake: a digit changed, a line dropped, a line doubled, a sign flipped.</summary>
    private static string EditOnce(string seed, Random random)
    {
        var lines = seed.Split('\n').ToList();
        int at = random.Next(lines.Count);
        switch (random.Next(4))
        {
            case 0:
                var digits = seed.Select((c, i) => (c, i)).Where(p => char.IsAsciiDigit(p.c)).Select(p => p.i).ToList();
                if (digits.Count == 0) break;
                var chars = seed.ToCharArray();
                chars[digits[random.Next(digits.Count)]] = (char)('0' + random.Next(10));
                return new string(chars);
            case 1: lines.RemoveAt(at); break;
            case 2: lines.Insert(at, lines[at]); break;
            default:
                int minus = lines[at].IndexOf('-', StringComparison.Ordinal);
                int digit = lines[at].IndexOfAny("0123456789".ToCharArray());
                if (minus >= 0 && minus + 1 < lines[at].Length && char.IsAsciiDigit(lines[at][minus + 1])) lines[at] = lines[at].Remove(minus, 1);
                else if (digit > 0 && lines[at][digit - 1] is ' ' or '[') lines[at] = lines[at].Insert(digit, "-");
                break;
        }
        return string.Join('\n', lines);
    }
}
