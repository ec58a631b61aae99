/*
 * Prepares one settings path per case, runs the game on it as a child process and checks the exit
 * code, the JSON report, standard error and the folder left behind. A table holds two functions
 * for each case: one builds the file, the other inspects the result, and both run in the test
 * process even when the game runs as another user. The single theory opens the case folder, lets
 * the case build its file, runs the game, then restores the modes so that the inspection can read.
 * Helpers that build files return their path, so that cases can nest them.
 */
using System.Text.Json;
using Downtrack.Engine;

namespace Downtrack.Desktop.Tests.Reliability;

/// <summary>
/// Every kind of file the settings path can hold, run through the real executable: what the run starts from, what
/// it says on standard error, its exit code, and what is left on disk. The run writes a key (--set), so each case
/// also shows whether a save lands or is refused. Cases about permissions run as the user "nobody".
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsFileCasesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("downtrack-files-").FullName;

    public SettingsFileCasesTests()
    {
        // Mode 755: a temp folder is created with mode 700, so a child running as "nobody" could
        // not pass through it to the case folder, whatever mode that one has.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <param name="Arrange">fills the case's folder; returns the settings path to pass</param>
    /// <param name="Level">"level" the run starts from, null for absent</param>
    /// <param name="Said">a phrase the run must print on standard error</param>
    /// <param name="Left">checks what is on disk afterwards</param>
    public sealed record Case(bool AsNobody, Func<string, string> Arrange, int Code, int? Level, string Said, Action<string, string> Left);

    /// <summary>
    /// Not valid JSON. The exact text is compared afterwards, to show that the damaged file was set
    /// aside or left alone and not rewritten.
    /// </summary>
    private const string Torn = "{ torn";
    /// <summary>
    /// No Arrange step writes this value, so finding it on disk afterwards proves that the run's
    /// own save landed.
    /// </summary>
    private const int Probe = 7;

    /// <summary>
    /// Nested helpers run from the inside out. For the torn file with a good backup, level 2 is
    /// saved, level 3 is saved over it, which leaves 2 in the backup, and then the main file is
    /// torn; the run must start from 2. Code is 1 where the run cannot save its key.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["missing"] = new(false, d => P(d), 0, null, "", (d, p) => Assert.Equal(Probe, Saved(p)["probe"])),
        ["good"] = new(false, d => Good(P(d), 3), 0, 3, "", (d, p) => Assert.Equal((3, Probe), (Saved(p)["level"], Saved(p)["probe"]))),
        ["good, with a byte order mark"] = new(false, d => WithBom(Good(P(d), 3)), 0, 3, "",
            (d, p) => { Assert.Equal(Probe, Saved(p)["probe"]); Assert.False(File.Exists(p + ".damaged-1")); }),
        ["torn"] = new(false, d => Write(P(d), Torn), 0, null, "is damaged",
            (d, p) => { Assert.Equal(Torn, File.ReadAllText(p + ".damaged-1")); Assert.Equal(Probe, Saved(p)["probe"]); }),
        ["torn, with a good backup"] = new(false, d => Write(Good(Good(P(d), 2), 3), Torn), 0, 2, "restored from the backup",
            (d, p) => Assert.Equal(Torn, File.ReadAllText(p + ".damaged-1"))),
        ["valid but larger than the cap"] = new(false, d => Huge(P(d)), 0, null, "larger than 4 MB",
            (d, p) => { Assert.True(new FileInfo(p + ".damaged-1").Length > SettingsStore.MaxFileBytes); Assert.Equal(Probe, Saved(p)["probe"]); }),
        ["a stale temp file left by a kill"] = new(false, d => { var p = Good(P(d), 3); Write(p + ".tmp", Torn); return p; }, 0, 3, "",
            (d, p) => { Assert.False(File.Exists(p + ".tmp")); Assert.Equal(Probe, Saved(p)["probe"]); }),
        ["a temp file planted as a link outside"] = new(false, d =>
            {
                var p = Good(P(d), 3);
                // A save that opened the temp path as it stands would write through this link and
                // overwrite the file outside.
                File.CreateSymbolicLink(p + ".tmp", Write(Path.Combine(d, "outside"), "precious"));
                return p;
            }, 0, 3, "",
            (d, p) =>
            {
                Assert.Equal("precious", File.ReadAllText(Path.Combine(d, "outside")));
                // Renaming the planted link into place would also leave a readable settings path,
                // so the result must be a plain file.
                Assert.Null(new FileInfo(p).LinkTarget);
                Assert.Equal(Probe, Saved(p)["probe"]);
            }),
        ["a folder"] = new(false, d => Directory.CreateDirectory(P(d)).FullName, 1, null, "it is a folder",
            (d, p) => Assert.True(Directory.Exists(p))),
        ["a link to /dev/zero"] = new(false, d => { var p = P(d); File.CreateSymbolicLink(p, "/dev/zero"); return p; }, 1, null, "it is a device",
            (d, p) => Assert.Equal("/dev/zero", new FileInfo(p).LinkTarget)),
        ["a pipe"] = new(false, d => Fifo(P(d)), 1, null, "it is a pipe", (d, p) => Assert.True(File.Exists(p))),
        ["/proc/version"] = new(false, _ => "/proc/version", 1, null, "could not be set aside", (_, _) => { }),
        ["torn, in a folder the game cannot write"] = new(true, d => ReadOnlyFolder(d, Write(P(d), Torn)), 1, null, "could not be set aside",
            (d, p) => { Assert.Equal(Torn, File.ReadAllText(p)); Assert.Single(Directory.GetFileSystemEntries(d)); }),
        ["good, but unreadable"] = new(true, d => Unreadable(Good(P(d), 3)), 1, null, "cannot be read",
            (d, p) => { Assert.Equal(3, Saved(p)["level"]); Assert.Single(Directory.GetFileSystemEntries(d)); }),
        ["missing, in a folder the game cannot write"] = new(true, d => ReadOnlyFolder(d, P(d)), 1, null, "could not be saved",
            (d, p) => Assert.Empty(Directory.GetFileSystemEntries(d))),
    };

    /// <summary>
    /// Only the names go to the test runner; the theory looks the case up again, since its
    /// delegates are no use as printable test data.
    /// </summary>
    public static TheoryData<string> Kinds => new(Cases.Keys);

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_settings_file_starts_logs_and_keeps_what_it_should(string kind)
    {
        var c = Cases[kind];
        // CannotDropPrivileges returns null when the case can run, so a match here carries the
        // reason for the skip.
        if (c.AsNobody && GameProcess.CannotDropPrivileges() is { } why) Skip.If(true, $"'{kind}': {why}");
        Skip.If(OperatingSystem.IsWindows(), "Unix file kinds");
        var dir = Directory.CreateDirectory(Path.Combine(_root, "case")).FullName;
        // Mode 777, set before Arrange: the child may be another user and needs to create files
        // here, and a case that makes the folder read-only must have the last word.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
        var path = c.Arrange(dir);

        // The 30 second limit turns a run that blocks on a pipe or reads a device without end into
        // a failed check instead of a hung test.
        var run = GameProcess.Run(["--headless", "--frames", "5", "--settings", path, "--set", $"probe={Probe}", "--report", "-"], c.AsNobody, 30);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);   // let the checks and the clean-up in

        Assert.False(run.TimedOut, $"'{kind}': the run did not end");
        Assert.True(c.Code == run.Code, $"'{kind}': exit {run.Code}, expected {c.Code}\n{run.Err}");
        // Parsed for exit code 1 as well: a run whose save is refused must still print its report.
        var settings = JsonDocument.Parse(run.Out).RootElement.GetProperty("settings");
        Assert.Equal(c.Level, settings.TryGetProperty("level", out var level) ? level.GetInt32() : null);
        // The report shows the value set on the command line even where it could not be saved;
        // only Left tells whether it reached the disk.
        Assert.Equal(Probe, settings.GetProperty("probe").GetInt32());
        if (c.Said.Length > 0) Assert.Contains(c.Said, run.Err);
        else Assert.DoesNotContain("ERROR", run.Err);
        // Gives an unreadable file mode 644 so that Left can open it. Links are skipped because a
        // mode change follows them, and would land on /dev/zero itself.
        if (File.Exists(path) && !IsSpecial(path)) File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        c.Left(dir, path);
    }

    private static string P(string dir) => Path.Combine(dir, "settings.json");

    /// <summary>
    /// Goes through the real store, so a second call on the same path also leaves the first save as
    /// the backup.
    /// </summary>
    private static string Good(string path, int level)
    {
        var store = SettingsStore.Open(path, new Log(() => 0));
        store.SetInt("level", level);
        Assert.True(store.Save());
        return path;
    }

    private static Dictionary<string, int> Saved(string path)
    {
        Assert.True(SettingsStore.TryRead(path, out var values), $"'{path}' is not a good settings file");
        return values;
    }

    private static string Write(string path, string text) { File.WriteAllText(path, text); return path; }

    private static string WithBom(string path)
    {
        // The old bytes are read in full before the file is opened for writing, so prefixing the
        // UTF-8 mark in place loses nothing.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
        return path;
    }

    private static string Huge(string path)
    {
        var values = new Dictionary<string, int>();
        // Each entry takes 11 characters for the quoted key and colon, a comma and up to 6 digits:
        // about 4.57 million bytes without any spacing, past the 4 MB cap.
        for (int i = 0; i < 260_000; i++) values[$"k{i:D7}"] = i;
        File.WriteAllBytes(path, SettingsStore.Serialize(values));
        return path;
    }

    private static string Fifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private static string ReadOnlyFolder(string dir, string path)
    {
        // Mode 555 lets everyone list and enter the folder but not add, rename or remove entries.
        // The path argument is evaluated first, so a file written there exists before the folder
        // closes.
        File.SetUnixFileMode(dir, (UnixFileMode)0b101_101_101);
        return path;
    }

    private static string Unreadable(string path)
    {
        // With no permission bits even the owner is refused, but root is not, hence the run as
        // "nobody".
        File.SetUnixFileMode(path, 0);
        return path;
    }

    private static bool IsSpecial(string path) => path.StartsWith("/proc/", StringComparison.Ordinal) || new FileInfo(path).LinkTarget is not null
        || (File.GetAttributes(path) & FileAttributes.Directory) != 0 || new FileInfo(path).Length == 0;
}
