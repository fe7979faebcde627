using System.CommandLine;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop;

/// <summary>
/// The <c>migrate FILES...</c> command: rewrites scenes, prefabs, playtests and animation clips that
/// still use the host's old names, in place (see <see cref="ContentMigration"/>), and prints each
/// change as <c>file:line: old -> new</c>. Folders are searched for those files. Files with nothing
/// old are left untouched. Exit 0 when every file was read, 1 when any could not be (with file:line:col).
/// </summary>
public static class MigrateCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILES") { Description = "scene, prefab, playtest and animation files, or folders of them", Arity = ArgumentArity.ZeroOrMore };
        var list = new Option<bool>("--list") { Description = "print every renamed name (old -> new) instead of migrating" };
        var cmd = new Command("migrate", "Rewrite content files that use the host's old names (types, settings, calls, tags) in place, keeping comments and layout.") { files, list };
        cmd.SetAction(parse =>
        {
            if (parse.GetValue(list)) return List(Console.Out);
            var paths = parse.GetValue(files) ?? [];
            if (paths.Length == 0) { Console.Error.WriteLine("migrate needs FILES (or --list to see the renamed names)"); return 2; }
            return Run(paths, Console.Out, Console.Error);
        });
        return cmd;
    }

    /// <summary>Prints the renamed names, one "kind old -> new" line each.</summary>
    public static int List(TextWriter output)
    {
        foreach (var line in LegacyNames.Describe()) output.WriteLine(line);
        return 0;
    }

    /// <summary>Migrates <paramref name="paths"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> paths, TextWriter output, TextWriter errors)
    {
        var migration = new ContentMigration(GameContent.Registry);
        int files = 0, changed = 0, changes = 0, failed = 0;
        foreach (var path in paths)
        {
            IEnumerable<string> targets;
            if (Directory.Exists(path))
                targets = Directory.EnumerateFiles(path, "*.yaml", SearchOption.AllDirectories).Where(ContentMigration.Knows).Order(StringComparer.Ordinal);
            else if (!File.Exists(path))
            {
                output.WriteLine($"{path}:1:1: no such file or folder");
                failed++;
                continue;
            }
            else if (!ContentMigration.Knows(path))
            {
                output.WriteLine($"{path}:1:1: not a file migrate knows: expected NAME.scene.yaml, NAME.prefab.yaml, NAME.playtest.yaml or NAME.anim.yaml");
                failed++;
                continue;
            }
            else targets = [path];
            foreach (var file in targets)
            {
                files++;
                try
                {
                    var result = migration.RewriteFile(file, file);
                    if (result.Changes.Count == 0) continue;
                    changed++;
                    changes += result.Changes.Count;
                    foreach (var c in result.Changes) output.WriteLine($"{file}:{c.Line}: {Show(c.Old)} -> {Show(c.New)}");
                }
                catch (ContentException e)
                {
                    failed++;
                    foreach (var error in e.Errors) output.WriteLine(error.ToString());
                }
            }
        }
        errors.WriteLine($"migrate: {changes} name{(changes == 1 ? "" : "s")} rewritten in {changed} of {files} file{(files == 1 ? "" : "s")}"
            + (failed > 0 ? $"; {failed} could not be migrated" : ""));
        return failed > 0 ? 1 : 0;
    }

    private static string Show(string name) => name.Length == 0 ? "\"\"" : name;
}
