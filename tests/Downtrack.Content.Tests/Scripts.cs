namespace Downtrack.Content.Tests;

/// <summary>The input scripts kept with the docs, so the tests play exactly what the notes measure.</summary>
internal static class Scripts
{
    public static string Read(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "docs", "race-scripts", name);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException($"docs/race-scripts/{name} not found above {AppContext.BaseDirectory}");
    }
}
