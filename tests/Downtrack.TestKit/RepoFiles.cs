namespace Downtrack.TestKit;

/// <summary>Files of the repository (docs, scripts, the README) found from a test's output folder upwards.</summary>
public static class RepoFiles
{
    /// <summary>The path of an existing file, given by its parts below the repository's root.</summary>
    public static string Find(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Downtrack.slnx"))) continue;
            var path = Path.Combine([dir.FullName, .. parts]);
            return File.Exists(path) ? path : throw new FileNotFoundException($"{string.Join('/', parts)} not found in {dir.FullName}");
        }
        throw new FileNotFoundException($"no repository (Downtrack.slnx) above {AppContext.BaseDirectory}");
    }
}
