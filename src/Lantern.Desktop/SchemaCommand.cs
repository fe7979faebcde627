/*
 * Builds the schema command, whose action makes one of two schema texts and writes it to a file or
 * to standard output. The whole text is made first, so a failure while making it leaves an
 * existing output file untouched.
 */
using System.CommandLine;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop;

/// <summary>The <c>schema</c> command: prints the JSON Schema of scene and prefab files, or of playtests (<c>--playtest</c>), for editors.</summary>
public static class SchemaCommand
{
    public static Command Create()
    {
        var output = new Option<string?>("--output", "-o") { Description = "write the schema to this file instead of standard output" };
        var playtest = new Option<bool>("--playtest") { Description = "the schema of playtest scripts (*.playtest.yaml) instead" };
        var cmd = new Command("schema", "Print the JSON Schema of scene and prefab files, or of playtests (for editor completion).") { output, playtest };
        cmd.SetAction(parse =>
        {
            // Only the playtest schema loads the content catalog and so needs a content folder;
            // the scene schema is written from the registry.
            var text = parse.GetValue(playtest) ? PlaytestSchema.Write(GameContent.LoadCatalog(ContentFolder.Find())) : SceneSchema.Write(GameContent.Registry);
            if (parse.GetValue(output) is { } file) File.WriteAllText(file, text + Environment.NewLine);
            else Console.Out.WriteLine(text);
            return 0;
        });
        return cmd;
    }
}
