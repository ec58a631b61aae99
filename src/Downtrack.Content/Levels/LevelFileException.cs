namespace Downtrack.Content.Levels;

/// <summary>A level file that cannot be used: names the file, the field (a JSON path) and the problem.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string field, string problem, Exception? inner = null)
        : base($"level file '{file}': {(field.Length == 0 ? "" : field + ": ")}{problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    /// <summary>The field as a path (<c>stretches[2].to</c>); empty when the file as a whole is at fault.</summary>
    public string Field { get; }
    public string Problem { get; }
}
