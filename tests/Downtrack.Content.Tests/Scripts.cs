namespace Downtrack.Content.Tests;

/// <summary>The input scripts kept with the docs, so the tests play exactly what the notes measure.</summary>
internal static class Scripts
{
    public static string Read(string name) => File.ReadAllText(DocsPath(Path.Combine("race-scripts", name)));

    /// <summary>A file under the repository's docs/, found from the test's output folder upwards.</summary>
    public static string DocsPath(string relative) => TestKit.RepoFiles.Find("docs", relative);
}
