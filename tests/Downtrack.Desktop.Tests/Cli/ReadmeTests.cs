/*
 * Compares the README with what the program really offers: the options of the built command line,
 * the verbs of the input script enum and the fields of a freshly made report. Rows cuts a table
 * out of the README, and Walk gathers the field names from the report. Each test collects the
 * missing names first and fails once with the whole list. The comparison runs one way, from
 * program to README, so a row for something that no longer exists does not fail.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Text.Json;
using System.Text.RegularExpressions;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Cli;

/// <summary>The README's option and report tables name every option the command line takes and every field a report writes.</summary>
[Collection("Game statics")]
public sealed partial class ReadmeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-readme-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Readme() => File.ReadAllText(TestKit.RepoFiles.Find("README.md"));

    /// <summary>The rows of the table under a heading: each row's first cell and the whole row.</summary>
    private static List<string> Rows(string readme, string heading)
    {
        int at = readme.IndexOf(heading, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no '{heading}' in the README");
        // When the heading is the table's own header row, the slice starts right at it; Skip(2)
        // then drops that row and the dashed rule below it.
        return readme[at..].Split('\n').SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|')).Skip(2).ToList();
    }

    /// <summary>
    /// Matches a single word of letters and digits that fills the backticks: `timeScale` counts,
    /// while `--probe` or a dotted path does not.
    /// </summary>
    [GeneratedRegex("`([A-Za-z][A-Za-z0-9]*)`")]
    private static partial Regex Quoted();

    [Fact]
    public void Every_option_has_a_row_with_an_example()
    {
        var rows = Rows(Readme(), "| Option | Meaning | Example |");
        // Only the option definitions are read here; the handler that returns 0 is never invoked.
        var root = CommandLine.Build(_ => 0, TextWriter.Null);
        var missing = new List<string>();
        foreach (var option in root.Options)
        {
            if (option is HelpOption or VersionOption) continue;
            // The name is matched with its opening backtick only, so a row may show a value after
            // the name inside the same backticks.
            var row = rows.FirstOrDefault(r => r.Split(" | ")[0].Contains($"`{option.Name}", StringComparison.Ordinal));
            if (row is null) { missing.Add($"{option.Name}: no row"); continue; }
            var cells = row.Split(" | ");
            if (cells.Length < 3 || !cells[^1].Contains('`')) missing.Add($"{option.Name}: no example");
        }
        Assert.True(missing.Count == 0, "README options table: " + string.Join("; ", missing));
    }

    [Fact]
    public void Every_input_script_event_has_an_example_line()
    {
        var readme = Readme();
        int at = readme.IndexOf("### Input scripts", StringComparison.Ordinal);
        // Both headings must stay in the README in this order with a code fence after the first; a
        // missing one makes the search or the slice throw before any list is built.
        var block = readme[readme.IndexOf("```", at, StringComparison.Ordinal)..readme.IndexOf("## Saved progress", at, StringComparison.Ordinal)];
        // The verb is the second word, so "0.5..2 hold" gives "hold"; one-word lines, such as the
        // fences, are dropped because they have no second word.
        var verbs = block.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(w => w.Length > 1).Select(w => w[1]).ToHashSet();
        var missing = Enum.GetNames<Engine.InputScript.Verb>().Select(v => v.ToLowerInvariant()).Where(v => !verbs.Contains(v)).ToList();
        Assert.True(missing.Count == 0, "input script events without an example line in the README: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_field_of_a_report_with_probes_and_samples_is_in_the_report_table()
    {
        var input = Path.Combine(_dir, "hold.txt");
        File.WriteAllText(input, "0.5..2 hold\n1..1.2 drag 1\n");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Samples and probes are asked for so that their fields appear in the report and get
        // checked.
        string[] args = ["--headless", "--scene", "1", "--seconds", "2", "--input", input, "--report", "-", "--sample-every", "1",
            "--probe", "Player", "--probe", "Ground", "--settings", Path.Combine(_dir, "s.json")];
        Assert.Equal(0, CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr));
        using var report = JsonDocument.Parse(stdout.ToString());

        var rows = Rows(Readme(), "| Field | Meaning | Example |");
        // A field is named in its row's first cell or, for the fields inside it, in the meaning; not only in an example.
        var documented = rows.SelectMany(r => r.Split(" | ").Take(2)).SelectMany(c => Quoted().Matches(c).Select(m => m.Groups[1].Value)).ToHashSet();
        var fields = new SortedSet<string>(StringComparer.Ordinal);
        Walk(report.RootElement, fields);
        Assert.Contains("character", fields);    // the walk reached into the racers ...
        Assert.Contains("renderer", fields);     // ... and into the probes
        var missing = fields.Where(f => !documented.Contains(f)).ToList();
        Assert.True(missing.Count == 0, "report fields the README's report table does not name: " + string.Join(", ", missing));
    }

    /// <summary>Every property name in the report, except where names are data (saved keys, probe names).</summary>
    private static void Walk(JsonElement e, ISet<string> into, bool namesAreData = false)
    {
        // The flag is not passed on to array items, so names inside a probe's list of objects
        // count as fields again.
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) Walk(item, into);
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            if (!namesAreData) into.Add(p.Name);
            // The name "settings" is recorded, but its contents are skipped because they are saved
            // keys.
            if (p.Name == "settings" && !namesAreData) continue;
            // For probes > Player > [ { renderer } ], "probes" is recorded, "Player" is skipped as
            // data, and "renderer" is recorded. The second condition keeps a probe that is itself
            // named "probes" from starting this over.
            Walk(p.Value, into, namesAreData: p.Name == "probes" && !namesAreData);
        }
    }
}
