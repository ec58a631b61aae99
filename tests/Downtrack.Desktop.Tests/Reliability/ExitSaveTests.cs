using System.Diagnostics;
using System.Runtime.InteropServices;
using Downtrack.Desktop.Tests.Window;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Tests.Reliability;

/// <summary>
/// The main menu writes "level" (0) when the save has none, and does not save: that write is on disk after every
/// normal way out of the real executable. Each case starts from no settings file at all, so a file with the key
/// can only come from the exit's save.
/// </summary>
public sealed partial class ExitSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-exitsave-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, "settings.json");
    private static readonly string Menu = Downtrack.Content.Frontend.MenuScene.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void AssertLevelSaved(string how, string output)
    {
        Assert.True(File.Exists(SettingsPath), $"{how}: no settings file after the exit\n{output}");
        var store = SettingsStore.Open(SettingsPath, new Log(() => 0));
        Assert.True(store.HasKey(ProgressKeys.level), $"{how}: \"level\" is not in the saved file\n{output}");
        Assert.Equal(0, store.GetInt(ProgressKeys.level, -1));
    }

    [Theory]
    // the menu's frames run out; Escape opens the exit question and "Yes" quits
    [InlineData("the run's frames end", "")]
    [InlineData("Escape, then Yes", "1 key escape\n1.5 click Yes\n")]
    public void A_key_the_menu_writes_without_saving_is_saved_by_a_headless_exit(string how, string script)
    {
        var args = new List<string> { "--headless", "--scene", Menu, "--seconds", "5", "--settings", SettingsPath, "--report", "-" };
        if (script.Length > 0)
        {
            var input = Path.Combine(_dir, "input.txt");
            File.WriteAllText(input, script);
            args.AddRange(["--input", input]);
        }
        var run = GameProcess.Run(args);
        Assert.False(run.TimedOut, how);
        Assert.Equal(0, run.Code);
        using var report = System.Text.Json.JsonDocument.Parse(run.Out);
        // the quit ends the run early; without one it plays all 300 frames
        Assert.Equal(script.Length > 0, report.RootElement.GetProperty("quit").GetBoolean());
        Assert.Equal(script.Length > 0, report.RootElement.GetProperty("frames").GetInt32() < 300);
        AssertLevelSaved(how, run.Err);
    }

    public enum WindowExit { Terminated, Closed }

    [SkippableTheory]
    [InlineData(WindowExit.Terminated)]
    [InlineData(WindowExit.Closed)]
    public void A_key_the_menu_writes_without_saving_is_saved_when_the_window_run_is_stopped(WindowExit exit)
    {
        Display.Require();
        var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "" };
        using var p = GameProcess.Start(["--scene", Menu, "--seconds", "120", "--settings", SettingsPath], env: env);
        var output = new System.Text.StringBuilder();
        var loaded = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); if (e.Data?.Contains("Scene loaded") == true) loaded.Set(); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); if (e.Data?.Contains("Scene loaded") == true) loaded.Set(); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(loaded.Wait(TimeSpan.FromSeconds(60)), $"the menu never loaded\n{output}");
            Thread.Sleep(1000);   // a few frames in the menu; its write happened as it was built
            Assert.False(File.Exists(SettingsPath), "the menu saved by itself; the exit would show nothing");
            if (exit == WindowExit.Terminated) Assert.Equal(0, Kill(p.Id, SIGTERM));
            else Assert.True(X11.AskToClose(WindowTitle, p.Id), "no game window to close");
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not exit\n{output}");
        }
        finally
        {
            if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        }
        p.WaitForExit();   // the output readers finish
        string said;
        lock (output) said = output.ToString();
        Assert.Equal(0, p.ExitCode);
        Assert.Contains(exit == WindowExit.Terminated ? "Stop requested by the system." : "Window closed.", said);
        AssertLevelSaved(exit.ToString(), said);
    }

    private const string WindowTitle = Desktop.Window.WindowRunner.Title;
    private const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

/// <summary>
/// Asks a window to close the way a window manager's close button does: the WM_DELETE_WINDOW message of the
/// WM_PROTOCOLS client message, sent to the window of the given title that the given process made (other tests may have game windows open on the
/// same display). Xvfb runs no window
/// manager, so the test sends it itself.
/// </summary>
internal static partial class X11
{
    public static bool AskToClose(string title, int pid)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            var window = Find(display, XDefaultRootWindow(display), title, pid, XInternAtom(display, "_NET_WM_PID", 0));
            if (window == 0) return false;
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            var message = new XClientMessageEvent
            {
                type = ClientMessage,
                window = window,
                message_type = protocols,
                format = 32,
                data0 = (long)delete,
                data1 = 0,   // CurrentTime
            };
            if (XSendEvent(display, window, 0, 0, ref message) == 0) return false;
            _ = XFlush(display);
            return true;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The first window under <paramref name="parent"/> (depth first) with the title and the process's id.</summary>
    private static ulong Find(IntPtr display, ulong parent, string title, int pid, ulong pidAtom)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = (ulong)Marshal.ReadInt64(children, i * sizeof(ulong));
                if (XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    bool match = Marshal.PtrToStringUTF8(name) == title && PidOf(display, w, pidAtom) == pid;
                    _ = XFree(name);
                    if (match) return w;
                }
                ulong below = Find(display, w, title, pid, pidAtom);
                if (below != 0) return below;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    /// <summary>The window's _NET_WM_PID (the window library sets it), or -1.</summary>
    private static long PidOf(IntPtr display, ulong window, ulong pidAtom)
    {
        const ulong Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out ulong items, out _, out var data) != 0)
            return -1;
        try
        {
            // 32-bit items come back as C longs.
            return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero) _ = XFree(data);
        }
    }

    private const int ClientMessage = 33;

    /// <summary>Xlib's XClientMessageEvent on a 64-bit system, padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong message_type;
        public int format;
        public long data0, data1, data2, data3, data4;
        private long _pad0, _pad1, _pad2, _pad3, _pad4, _pad5, _pad6, _pad7, _pad8, _pad9, _pad10, _pad11;
    }

    private const string Lib = "libX11.so.6";

    [LibraryImport(Lib)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport(Lib)] private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(Lib)] private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, ref XClientMessageEvent message);
    [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
