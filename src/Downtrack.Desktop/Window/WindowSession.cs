using Downtrack.Desktop.Rendering;
using Downtrack.Desktop.UI;
using Downtrack.Engine;
using Raylib_cs;

namespace Downtrack.Desktop.Window;

/// <summary>The open window with its renderer and UI painter; F11 toggles full screen, F12 saves a screenshot.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly UiPainter _painter;
    private int _screenshots;
    private int _windowedWidth, _windowedHeight;

    private WindowSession(Log log)
    {
        _renderer = new SceneRenderer();
        _painter = new UiPainter(_renderer.Cache, log);
    }


    public SceneRenderer Renderer => _renderer;
    public UiPainter Painter => _painter;

    /// <summary>Opens the window (vsync on unless a measurement asks otherwise); false when no display is there.</summary>
    public static bool TryOpen(Cli.LaunchOptions options, Log log, out WindowSession window, bool vsync = true)
    {
        window = null!;
        if (!DisplayProbe.CanOpenWindow(out var probe)) return false;
        using (probe)
        {
            RaylibLog.RouteTo(log);
            Raylib.SetConfigFlags(vsync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, WindowRunner.Title);
            if (!Raylib.IsWindowReady()) return false;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not a way out
        // Steering reads the drag of the frame inside each 0.02 s physics step, so its feel depends on the frame
        // rate: hold it at the 60 fps the game is tuned for, also where vsync is missing or the display is faster.
        if (vsync) Raylib.SetTargetFPS(60);
        window = new WindowSession(log) { _windowedWidth = options.Width, _windowedHeight = options.Height };
        window._vsync = vsync;
        if (options.Fullscreen) window.ToggleFullscreen();
        return true;
    }

    private bool _vsync = true;

    /// <summary>
    /// Follows what the game asks of the window (full screen, vsync) and tells it whether it has the focus.
    /// F11 flips the game's own full-screen wish, so the settings panel shows the truth.
    /// </summary>
    public void Sync(ApplicationServices app)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) app.FullScreen = !app.FullScreen;
        if (app.FullScreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
        if (app.VSync != _vsync)
        {
            _vsync = app.VSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        app.HasFocus = Raylib.IsWindowFocused();
    }

    /// <summary>Keys that belong to the window, not the game.</summary>
    public void HandleWindowKeys(Log log)
    {
        // Raylib itself saves "screenshotNNN.png" in the working folder when F12 goes down (at the end of the
        // frame, UI included); saving a second copy here would only duplicate it, so just say where it went.
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            log.Info($"Screenshot saved: {Path.Combine(Directory.GetCurrentDirectory(), $"screenshot{_screenshots++:000}.png")}");
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    /// <summary>Draws the scene and the UI; saves the finished picture first when asked.</summary>
    public void DrawFrame(EngineContext context, string? screenshotFile, TextWriter stderr)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        bool seen = _renderer.Draw(context, w, h);
        _painter.Paint(context);
        if (!seen) _painter.Notice($"No camera in the scene '{context.Scenes.ActiveName}'", w, h);
        if (screenshotFile is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Screenshot.Save(screenshotFile, context.Log, stderr);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _painter.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}

internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    public static bool Save(string file, Log log, TextWriter stderr)
    {
        var path = Path.GetFullPath(file);
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"Screenshot saved: {path}");
        else
        {
            log.Error($"Could not save the screenshot '{path}'.");
            stderr.WriteLine($"downtrack: could not save the screenshot '{path}'");
        }
        return ok;
    }
}
