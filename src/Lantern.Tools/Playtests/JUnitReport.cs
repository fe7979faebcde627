/*
 * Turns playtest results into a JUnit XML tree and writes it to disk. Write calls Build, which
 * asks Suite for one element per script and adds up the counts Suite hands back through its out
 * parameters. Suite puts script errors first, then a stopped run, then the steps, then failures
 * that belong to no step. No state is kept between calls.
 */
using System.Globalization;
using System.Xml.Linq;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// Playtest results as JUnit XML for CI: one test suite per script, one test case per step (a failed
/// step carries its failures, a step that never ran is skipped), a broken script as one case with
/// an error listing its problems, and a run that stopped before it finished as one case with an error
/// saying why.
/// </summary>
public static class JUnitReport
{
    /// <summary>
    /// Only builds the tree in memory and touches no file. An empty sequence gives a testsuites
    /// element with every total at 0.
    /// </summary>
    public static XDocument Build(IEnumerable<PlaytestResult> results)
    {
        var list = results.ToList();
        var suites = new XElement("testsuites", new XAttribute("name", "playtests"));
        int tests = 0, failures = 0, errors = 0, skipped = 0;
        double time = 0;
        foreach (var r in list)
        {
            var suite = Suite(r, out int t, out int f, out int e, out int s);
            tests += t; failures += f; errors += e; skipped += s;
            time += r.Elapsed.TotalSeconds;
            suites.Add(suite);
        }
        // The totals are known only after the loop. Attributes may be added after child elements,
        // since XElement keeps them apart from its content.
        suites.Add(new XAttribute("tests", tests), new XAttribute("failures", failures), new XAttribute("errors", errors),
            new XAttribute("skipped", skipped), new XAttribute("time", Seconds(time)));
        return new XDocument(new XDeclaration("1.0", "utf-8", null), suites);
    }

    public static void Write(IEnumerable<PlaytestResult> results, string path)
    {
        // GetFullPath comes first so that a bare file name resolves to the current directory
        // instead of an empty one. The result is null only for a root path.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // UTF8Encoding(false) leaves out the byte order mark.
        using var w = System.Xml.XmlWriter.Create(path, new System.Xml.XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) });
        Build(results).Save(w);
    }

    /// <summary>
    /// Counts test cases, not messages. With three steps, one failed with two failures and one not
    /// run, plus one failure outside the steps, it gives tests 4, failures 2 and skipped 1.
    /// </summary>
    private static XElement Suite(PlaytestResult r, out int tests, out int failures, out int errors, out int skipped)
    {
        var suite = new XElement("testsuite", new XAttribute("name", r.Name), new XAttribute("file", r.File));
        string classname = "playtests." + r.Name;
        tests = failures = errors = skipped = 0;
        if (r.ScriptErrors.Count > 0)
        {
            // Plain assignment is enough here because the counts are still zero. All script errors
            // share this one case: the first is the message, the full list is the body.
            tests = errors = 1;
            suite.Add(new XElement("testcase", new XAttribute("name", "read the script"), new XAttribute("classname", classname), new XAttribute("file", r.File),
                new XElement("error", new XAttribute("message", r.ScriptErrors[0].ToString()), new XAttribute("type", "broken script"),
                    string.Join("\n", r.ScriptErrors))));
        }
        if (r.Stopped is { } why)
        {
            tests++;
            errors++;
            suite.Add(new XElement("testcase", new XAttribute("name", "run the script"), new XAttribute("classname", classname), new XAttribute("file", r.File),
                new XElement("error", new XAttribute("message", why), new XAttribute("type", "stopped"), why)));
        }
        foreach (var s in r.Steps)
        {
            tests++;
            var c = new XElement("testcase", new XAttribute("name", s.Step.Describe()), new XAttribute("classname", classname),
                new XAttribute("file", r.File), new XAttribute("line", s.Step.Line));
            // A skipped step has already been counted in tests, so skipped is a subset of that
            // total.
            if (s.Status == StepStatus.NotRun) { skipped++; c.Add(new XElement("skipped", new XAttribute("message", "not run: the script stopped before this step"))); }
            if (s.Status == StepStatus.Failed)
            {
                // Raised once per step, outside the loop, however many failure elements the step
                // gets.
                failures++;
                foreach (var f in s.Failures)
                    c.Add(new XElement("failure", new XAttribute("message", f.Message), new XAttribute("type", "playtest"), Details(f)));
            }
            suite.Add(c);
        }
        // Failures outside any step (the start scene would not load or start) are recorded at the scene line.
        var loose = r.Failures.Where(f => !r.Steps.Any(s => s.Failures.Contains(f))).ToList();
        foreach (var f in loose)
        {
            tests++;
            failures++;
            suite.Add(new XElement("testcase", new XAttribute("name", $"line {f.Line}: start the scene"), new XAttribute("classname", classname),
                new XAttribute("file", r.File), new XAttribute("line", f.Line),
                new XElement("failure", new XAttribute("message", f.Message), new XAttribute("type", "playtest"), Details(f))));
        }
        suite.Add(new XAttribute("tests", tests), new XAttribute("failures", failures), new XAttribute("errors", errors),
            new XAttribute("skipped", skipped), new XAttribute("time", Seconds(r.Elapsed.TotalSeconds)));
        return suite;
    }

    /// <summary>The failure as the command prints it, with its trace lines.</summary>
    public static string Details(PlaytestFailure f) =>
        f.Trace.Count == 0 ? f.ToString() : f + "\nlast trace lines:\n" + string.Join("\n", f.Trace.Select(t => "  " + t));

    /// <summary>
    /// Rounds to milliseconds with a point as decimal separator on any machine: 1.23456 becomes
    /// "1.235" and 2 becomes "2".
    /// </summary>
    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
