using System.Diagnostics;

namespace Downtrack.Desktop.Tests.Reliability;

/// <summary>
/// Runs the real executable (the Downtrack.Desktop.dll next to the tests) in its own process, optionally as the
/// unprivileged user "nobody": permissions only bite a non-root user, and CI runs as root.
/// </summary>
internal static class GameProcess
{
    public const int Nobody = 65534;

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Downtrack.Desktop.dll");

    /// <summary>
    /// The executable as "nobody" can reach it: the build folder may sit under a folder only root may enter (a
    /// clone in a mktemp folder, mode 700), so the game's files are copied once into a folder everyone may read.
    /// </summary>
    private static readonly Lazy<string> NobodyDll = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return Dll;
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var target = Directory.CreateTempSubdirectory("downtrack-nobody-").FullName;
        File.SetUnixFileMode(target, open);
        var source = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, dir));
            Directory.CreateDirectory(copy);
            File.SetUnixFileMode(copy, open);
        }
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            File.Copy(file, copy);
            File.SetUnixFileMode(copy, open);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(target, recursive: true); } catch (IOException) { } };
        return Path.Combine(target, "Downtrack.Desktop.dll");
    });

    public sealed record Outcome(int Code, string Out, string Err, bool TimedOut);

    /// <summary>Null when this process can run a child as a non-root user; else why not.</summary>
    public static string? CannotDropPrivileges()
    {
        if (!OperatingSystem.IsLinux()) return "permission cases need Linux file modes";
        if (Environment.UserName != "root") return null;   // already unprivileged: run as ourselves
        return File.Exists("/usr/bin/setpriv") ? null : "running as root without setpriv: cannot drop privileges to test file permissions";
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public static Process Start(IEnumerable<string> args, bool asNobody = false, bool redirectInput = false, IReadOnlyDictionary<string, string>? env = null)
    {
        ProcessStartInfo info;
        if (asNobody && IsRoot)
        {
            info = new ProcessStartInfo("/usr/bin/setpriv");
            foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", "dotnet" }) info.ArgumentList.Add(a);
        }
        else
        {
            info = new ProcessStartInfo("dotnet");
        }
        info.ArgumentList.Add(asNobody && IsRoot ? NobodyDll.Value : Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = redirectInput;
        info.UseShellExecute = false;
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment.Remove("DISPLAY");   // never a window from these runs, unless a test names a display
        if (env is not null)
            foreach (var (k, v) in env) info.Environment[k] = v;
        return Process.Start(info)!;
    }

    public static Outcome Run(IEnumerable<string> args, bool asNobody = false, int timeoutSeconds = 60, IReadOnlyDictionary<string, string>? env = null)
    {
        using var p = Start(args, asNobody, env: env);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool done = p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds));
        if (!done) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        return new Outcome(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }
}
