/*
 * Maps the words to SaveStep values and back.
 */
using Downtrack.Engine;

namespace Downtrack.Desktop.Cli;

/// <summary>The save steps as the command line names them.</summary>
public static class SaveSteps
{
    public static readonly string[] Names = ["temp", "backup", "rename"];

    public static SaveStep Parse(string name) => name switch
    {
        "temp" => SaveStep.TempWritten,
        "backup" => SaveStep.BackedUp,
        "rename" => SaveStep.Renamed,
        _ => throw new ArgumentException($"no save step '{name}'", nameof(name)),
    };

    /// <summary>
    /// Relies on SaveStep counting from 1 in the order of Names: the value 1 gives "temp".
    /// </summary>
    public static string Name(SaveStep step) => Names[(int)step - 1];
}
