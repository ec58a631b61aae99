using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Recording;

public class InputRecorderTests
{
    /// <summary>An input source that hands the loop fixed device states, frame by frame, through the mapping.</summary>
    private sealed class DeviceFrames(Func<int, RawInput> frame) : IInputSource
    {
        private readonly InputMappingState _state = new();
        private int _frame;
        private double _last;

        public void Poll(InputSnapshot snapshot, double hostTime)
        {
            var raw = frame(_frame++);
            raw.Seconds = (float)(hostTime - _last);
            if (raw.ScreenWidth == 0) (raw.ScreenWidth, raw.ScreenHeight) = (snapshot.ScreenWidth, snapshot.ScreenHeight);
            _last = hostTime;
            InputMapping.Map(raw, _state, snapshot);
        }

        public void SceneLoaded() => _state.ForgetSteering();
    }

    private readonly record struct Seen(bool Held, bool Down, bool Up, Vector2 Position, Vector2 Delta, bool Synthetic, Key Keys, Key KeysDown, float Tilt, int Width, int Height);

    /// <summary>Runs a loop on <paramref name="source"/> with a recorder; returns each frame's snapshot and the recording.</summary>
    private static (List<Seen> Frames, string Script) Run(IInputSource source, int frames)
    {
        var context = new EngineContext(new EngineOptions { Input = source }) { Recorder = new InputRecorder() };
        context.Scenes.Register(new SceneDefinition(0, "Empty", _ => { }));
        var loop = new EngineLoop(context);
        loop.Start("0");
        var seen = new List<Seen>();
        for (int i = 0; i < frames; i++)
        {
            loop.Tick(HeadlessHost.FrameSeconds);
            var s = context.Input;
            seen.Add(new Seen(s.PointerHeld, s.PointerWentDown, s.PointerWentUp, s.PointerPosition, s.Touch0Delta, s.PointerSynthetic, s.KeysHeld, s.KeysWentDown, s.Acceleration.X, s.ScreenWidth, s.ScreenHeight));
        }
        return (seen, context.Recorder.Write(0, [new("level", "2")], "test recording"));
    }

    private static readonly Func<int, RawInput>[] DevicePlays =
    {
        // mouse: moves about, goes down at 10, drags both ways and upwards, up at 40, down again at 50
        f => new RawInput { MousePosition = new Vector2(300 + f * 3.25f, 200 - f * 0.5f), MouseLeft = f is >= 10 and < 40 or >= 50 },
        // keyboard: Space held 5..60, Right 20..30 then Left 35..38, Escape tapped at 70
        f => new RawInput { MousePosition = new Vector2(100, 100), Keys = (f is >= 5 and < 60 ? Key.Space : 0) | (f is >= 20 and < 30 ? Key.Right : 0) | (f is >= 35 and < 38 ? Key.Left : 0) | (f == 70 ? Key.Escape : 0) },
        // gamepad: A held 3..80, the stick half right then full left, Start at 90 (Escape to the game)
        f => new RawInput { MousePosition = new Vector2(-20, 5000), GamepadHold = f is >= 3 and < 80, GamepadX = f is >= 10 and < 30 ? 0.5f : f is >= 40 and < 50 ? -1f : 0f, GamepadStart = f == 90 },
        // a touch screen: the touch moves while down, then the mouse takes over
        f => new RawInput { MousePosition = new Vector2(50, 60), TouchCount = f is >= 5 and < 25 ? 1 : 0, TouchPosition = new Vector2(400 + f, 300), MouseLeft = f is >= 40 and < 45 },
        // the gamepad in a menu: d-pad down, B, A's Enter, the d-pad right while the stick is full right
        f => new RawInput { MousePosition = new Vector2(10, 10), GamepadKeys = (f is >= 10 and < 13 ? Key.Down : 0) | (f is >= 30 and < 32 ? Key.Enter : 0) | (f is >= 50 and < 60 ? Key.Right : 0),
            GamepadBack = f == 20, GamepadHold = f is >= 30 and < 32, GamepadX = f is >= 50 and < 60 ? 1f : 0f },
        // keys a player may bind: W held, Left Shift tapped, a digit
        f => new RawInput { MousePosition = new Vector2(10, 10), Keys = (f is >= 5 and < 40 ? Key.W : 0) | (f == 12 ? Key.LeftShift : 0) | (f is >= 60 and < 62 ? Key.D7 : 0) },
        // the window made smaller at 20 and full screen at 60, with the mouse held across
        f => new RawInput { MousePosition = new Vector2(200, 100 + f), MouseLeft = f is >= 15 and < 70, ScreenWidth = f < 20 ? 1280 : f < 60 ? 800 : 1920, ScreenHeight = f < 20 ? 720 : f < 60 ? 450 : 1080 },
        // held on the very last frame: the recording holds it to the end
        f => new RawInput { MousePosition = new Vector2(7, 8), MouseLeft = f >= 95, Keys = f >= 97 ? Key.Up : 0 },
    };

    public static TheoryData<int> Plays() => new(Enumerable.Range(0, DevicePlays.Length));

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_recording_replayed_gives_the_same_snapshot_every_frame(int play)
    {
        var (played, script) = Run(new DeviceFrames(DevicePlays[play]), 100);
        var (replayed, again) = Run(new ScriptedInput(InputScript.Parse(script)), 100);
        for (int f = 0; f < played.Count; f++) Assert.True(played[f] == replayed[f], $"frame {f}: {played[f]} vs {replayed[f]}\n{script}");
        // and the recording of the replay is the recording itself
        Assert.Equal(script, again);
    }

    [Fact]
    public void A_script_recorded_while_it_plays_keeps_its_taps_on_held_keys_and_its_tilt()
    {
        const string script = "1..3 keyhold Space\n2 key Space\n1.5 tilt 0.25\n2.5 tilt -0.5\n0.5 click Nowhere\n";
        var (played, recorded) = Run(new ScriptedInput(InputScript.Parse(script)), 240);
        var (replayed, _) = Run(new ScriptedInput(InputScript.Parse(recorded)), 240);
        Assert.Equal(played, replayed);
        Assert.Contains(played, s => s.Tilt == -0.5f);
        Assert.Equal(2, played.Count(s => (s.KeysDown & Key.Space) != 0));   // the hold's start and the tap
    }

    [Fact]
    public void The_header_comes_first_and_reads_back()
    {
        var (_, script) = Run(new DeviceFrames(DevicePlays[0]), 20);
        Assert.StartsWith("# test recording\n# level: 2\n", script);
        var parsed = InputScript.Parse(script);
        Assert.Equal("2", parsed.Header["level"]);
    }

    [Fact]
    public void A_stretch_written_from_a_later_time_starts_from_the_input_that_held_then()
    {
        var context = new EngineContext(new EngineOptions { Input = new DeviceFrames(DevicePlays[1]) }) { Recorder = new InputRecorder() };
        context.Scenes.Register(new SceneDefinition(0, "Empty", _ => { }));
        var loop = new EngineLoop(context);
        loop.Start("0");
        double from = 0;
        for (int i = 0; i < 40; i++)
        {
            if (i == 25) from = loop.HostTime;
            loop.Tick(HeadlessHost.FrameSeconds);
        }
        context.Recorder.Forget(from);
        var script = InputScript.Parse(context.Recorder.Write(from, [], "stretch"));
        // Space and Right were held at frame 25: both hold from 0; Right lets go 5 frames in, Left comes 10 frames in
        var holds = script.Events.Where(e => e.Verb == InputScript.Verb.KeyHold).OrderBy(e => e.Start).ToList();
        Assert.Equal(0, holds.Single(e => e.Key == Key.Space).Start);
        var right = holds.Single(e => e.Key == Key.Right);
        Assert.Equal((0d, 5 / 60d), (right.Start, right.End), new Tolerance());
        Assert.Equal(10 / 60d, holds.Single(e => e.Key == Key.Left).Start, 5);
    }

    private sealed class Tolerance : IEqualityComparer<(double, double)>
    {
        public bool Equals((double, double) a, (double, double) b) => Math.Abs(a.Item1 - b.Item1) < 1e-5 && Math.Abs(a.Item2 - b.Item2) < 1e-5;
        public int GetHashCode((double, double) obj) => 0;
    }
}
