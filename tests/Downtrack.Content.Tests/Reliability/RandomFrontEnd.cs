using System.Numerics;
using Downtrack.Content;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Reliability;

/// <summary>What one random front-end run did, and the first thing it did wrong (null when nothing).</summary>
public sealed record FrontEndVerdict(int Seed, long Frames, int Clicks, IReadOnlyCollection<string> Scenes, IReadOnlyCollection<string> ButtonsClicked, bool Quit, string? Failure);

/// <summary>
/// Plays the whole game from the splash with a seeded monkey that presses the buttons it sees (any live button
/// of the UI, at its centre), taps and swipes anywhere, and presses keys. A run fails on any error line in the
/// log: a hook, click handler, routine or physics step that threw, a scene or clip that is not there. A run that
/// asks to quit (the exit confirmation's yes) ends there. Shared by the CI test and "measure monkey --front".
/// </summary>
public static class RandomFrontEnd
{
    private static readonly (int, int)[] Sizes = [(1280, 720), (800, 600), (2560, 1080)];

    public static FrontEndVerdict Run(int seed, double seconds)
    {
        var errors = new ErrorSink();
        var monkey = new ButtonMonkey(seed);
        // Every other run in developer mode, so the menu's coin and erase keys are played too; three window shapes.
        var (width, height) = Sizes[seed % Sizes.Length];
        var host = DowntrackGame.CreateHeadless(new EngineOptions
        {
            Seed = seed, Input = monkey, LogSinks = [errors], DeveloperMode = seed % 2 == 0, ScreenWidth = width, ScreenHeight = height,
        });
        Playerselection.PlayerIndex = 0;
        var c = host.Context;
        monkey.Ui = c.Ui;
        long frames = HeadlessHost.FramesFor(seconds);
        var scenes = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            host.Start("0");
            for (long f = 0; f < frames && !c.App.QuitRequested; f++)
            {
                host.RunFrames(1);
                scenes.Add(c.Scenes.ActiveName);
                if (errors.First is { } error) return Verdict($"frame {f}: {error}");
                if (c.World.FindByTag(Tags.Player)?.Transform.Position is { } p && !(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)))
                    return Verdict($"frame {f}: the player's position is {p}");
            }
        }
        catch (Exception e)
        {
            return Verdict($"threw {e}");
        }
        return Verdict(null);

        FrontEndVerdict Verdict(string? failure) =>
            new(seed, c.Time.FrameCount, monkey.Clicks, scenes, monkey.Clicked, c.App.QuitRequested, failure);
    }

    /// <summary>Catches every error line; the front end logs none when it works.</summary>
    private sealed class ErrorSink : ILogSink
    {
        public string? First { get; private set; }

        public void Write(in LogLine line)
        {
            if (First is null && line.Level == LogLevel.Error) First = line.Text;
        }
    }
}

/// <summary>
/// Random input that knows where the buttons are: most of its moves are a click on one of the live buttons the
/// UI laid out last frame, the rest taps and swipes at random points and key presses, each through the same
/// mapping as the devices.
/// </summary>
public sealed class ButtonMonkey : IInputSource
{
    private static readonly Key[] Keys = [Key.Escape, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.P, Key.Q];
    private readonly Random _random;
    private readonly InputMappingState _mapping = new();
    private readonly List<UiButton> _live = new();
    private Vector2 _position = new(640, 360);
    private int _holdFrames;
    private float _dragPerFrame;
    private Key _key;
    private int _quietFrames;
    private double _lastHostTime;

    public ButtonMonkey(int seed) => _random = new Random(seed);

    public UiSystem? Ui { get; set; }
    public int Clicks { get; private set; }
    public SortedSet<string> Clicked { get; } = new(StringComparer.Ordinal);

    public void SceneLoaded() => _mapping.ForgetSteering();

    public void Poll(InputSnapshot s, double hostTime)
    {
        _key = Key.None;
        if (_holdFrames > 0)
        {
            _holdFrames--;
            _position.X = Math.Clamp(_position.X + _dragPerFrame, 0, s.ScreenWidth);
        }
        else if (_quietFrames > 0) _quietFrames--;
        else Choose(s);

        var raw = new RawInput
        {
            MousePosition = _position,
            MouseLeft = _holdFrames > 0,
            Keys = _key,
            Seconds = (float)(hostTime - _lastHostTime),
            ScreenWidth = s.ScreenWidth,
            ScreenHeight = s.ScreenHeight,
        };
        _lastHostTime = hostTime;
        InputMapping.Map(raw, _mapping, s);
    }

    private void Choose(InputSnapshot s)
    {
        _quietFrames = _random.Next(2, 40);   // a player's pace, and time for screens to change
        _dragPerFrame = 0;
        int roll = _random.Next(100);
        if (roll < 65 && PickButton() is { } button)
        {
            _position = button.Object.Get<UiRect>()!.ScreenRect.Center;
            _holdFrames = 1;   // down this frame, up the next: a click
            Clicks++;
            Clicked.Add(button.Object.Name);
        }
        else if (roll < 80)
        {
            // Escape is a step back and leads to the exit question: rarer, so runs get somewhere first.
            var key = Keys[_random.Next(Keys.Length)];
            _key = key == Key.Escape && _random.Next(3) != 0 ? Key.Enter : key;
        }
        else
        {
            _position = new Vector2(_random.NextSingle() * s.ScreenWidth, _random.NextSingle() * s.ScreenHeight);
            _holdFrames = _random.Next(1, 90);
            _dragPerFrame = _random.Next(2) == 0 ? 0 : (_random.NextSingle() * 2 - 1) * 40;
        }
    }

    private UiButton? PickButton()
    {
        if (Ui is null) return null;
        _live.Clear();
        foreach (var rect in Ui.PaintOrder)
            if (rect.IsActiveAndEnabled && rect.Object.Get<UiButton>() is { Enabled: true, Interactable: true, IsActiveAndEnabled: true } b
                && (b.Object.Name != "Exit" || _random.Next(8) == 0))   // the way out, rarely: runs get somewhere first
                _live.Add(b);
        return _live.Count == 0 ? null : _live[_random.Next(_live.Count)];
    }
}
