using System.Reflection;

namespace Downtrack.Bench;

/// <summary>A plain measuring program: prints its figures; found by name among the IMeasure types.</summary>
public interface IMeasure
{
    string Name { get; }
    void Run(TextWriter output);
}

/// <summary>A measure that takes options (measure NAME --key value ...) and can find a fault.</summary>
public interface IMeasureWithOptions : IMeasure
{
    /// <summary>Takes the options; returns the problem with one, or null.</summary>
    string? Configure(IReadOnlyDictionary<string, string> options);
    /// <summary>True when the run found what it looks for (the command then exits 1).</summary>
    bool Failed { get; }
}

public static class Measures
{
    public static int Run(string[] args)
    {
        var all = typeof(Measures).Assembly.GetTypes()
            .Where(t => typeof(IMeasure).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IMeasure)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Name)
            .ToList();
        var names = new List<string>();
        var options = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { names.Add(args[i]); continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"{args[i]} needs a value"); return 2; }
            options[args[i]] = args[++i];
        }
        var chosen = names.Count == 0 ? all : all.Where(m => names.Contains(m.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no measure named {string.Join(", ", names)}; have: {string.Join(", ", all.Select(m => m.Name))}");
            return 2;
        }
        if (options.Count > 0)
        {
            if (chosen.Count != 1 || chosen[0] is not IMeasureWithOptions configurable)
            {
                Console.Error.WriteLine($"options ({string.Join(", ", options.Keys)}) go with one measure that takes them");
                return 2;
            }
            if (configurable.Configure(options) is { } problem) { Console.Error.WriteLine(problem); return 2; }
        }
        bool failed = false;
        foreach (var m in chosen)
        {
            Console.WriteLine($"== {m.Name}");
            m.Run(Console.Out);
            failed |= m is IMeasureWithOptions { Failed: true };
        }
        return failed ? 1 : 0;
    }
}
