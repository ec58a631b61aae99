using System.Reflection;

namespace Downtrack.Bench;

/// <summary>A plain measuring program: prints its figures; found by name among the IMeasure types.</summary>
public interface IMeasure
{
    string Name { get; }
    void Run(TextWriter output);
}

public static class Measures
{
    public static int Run(string[] names)
    {
        var all = typeof(Measures).Assembly.GetTypes()
            .Where(t => typeof(IMeasure).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IMeasure)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Name)
            .ToList();
        var chosen = names.Length == 0 ? all : all.Where(m => names.Contains(m.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no measure named {string.Join(", ", names)}; have: {string.Join(", ", all.Select(m => m.Name))}");
            return 2;
        }
        foreach (var m in chosen)
        {
            Console.WriteLine($"== {m.Name}");
            m.Run(Console.Out);
        }
        return 0;
    }
}
