using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Lantern.Engine;
using YamlDotNet.Core;

namespace Lantern.Bench;

/// <summary>
/// Loading a scene file of 10,000 objects (100 groups of 100, each with a transform, a label and a
/// button wired to a label) against YamlDotNet's bare parser pass over the same text, which is the
/// limit: the ratio column is the cost of building and binding on top of reading. Times are per
/// object; Op/s is objects per second.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class SceneLoadBench
{
    private const int Groups = 100, PerGroup = 100;
    private const int Objects = Groups * PerGroup + Groups;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    private string _text = "";
    private Game _game = null!;
    private SceneLoader _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        _text = Generate();
        _game = new Game(new GameOptions { Catalog = new SceneCatalog() });
        _loader = new SceneLoader(Path.GetTempPath(), Lantern.Desktop.GameContent.Registry);
        // Every type and setter is warmed by the first load; the benchmark measures steady loads.
        _loader.LoadText("bench.scene.yaml", _text, new Scene(_game, "warm"));
    }

    /// <summary>The scene text: merge-friendly, hand-written style, with paths and wiring.</summary>
    internal static string Generate()
    {
        var sb = new StringBuilder("objects:\n");
        for (int g = 0; g < Groups; g++)
        {
            sb.Append("  - name: Group ").Append(g).Append('\n');
            sb.Append("    position: [").Append(g).Append(", 0, 0]\n");
            sb.Append("    children:\n");
            for (int i = 0; i < PerGroup; i++)
            {
                sb.Append("      - name: Item ").Append(i).Append('\n');
                sb.Append("        position: [0, ").Append(i * 0.5).Append(", 1.5]\n");
                sb.Append("        rotation: [0, ").Append(i * 3 % 360).Append(", 0]\n");
                sb.Append("        components:\n");
                sb.Append("          - type: Text\n");
                sb.Append("            Value: \"Item ").Append(i).Append("\"\n");
                sb.Append("            Color: [1, 0.8, 0.4, 1]\n");
                sb.Append("            FontSize: 24\n");
                sb.Append("          - type: Button\n");
                sb.Append("            onClick:\n");
                sb.Append("              - { target: \"Group ").Append(g).Append("/Item ").Append(i).Append("\", call: \"Text.SetText\", arg: \"pressed\" }\n");
            }
        }
        return sb.ToString();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Objects)]
    public int BareParserEvents()
    {
        var parser = new Parser(new StringReader(_text));
        int n = 0;
        while (parser.MoveNext()) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Objects)]
    public int ParseBuildAndBind()
    {
        var scene = new Scene(_game, "bench");
        _loader.LoadText("bench.scene.yaml", _text, scene);
        return scene.Roots.Count;
    }
}
