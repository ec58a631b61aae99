using System.Globalization;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Keeps the level's last finished race as an input script in the data folder, with the header that replays it
/// (`--input FILE`: level, racer, seed, the race scene, the level file, the window size and the length). It is
/// written two seconds after the finish, or when the race ends sooner (a restart, home, the program's exit), so
/// the arrival is in it. So that
/// a race started in the middle of a run replays exactly from a fresh start, a race begins as a fresh run would:
/// the game's random numbers seeded again and the clock at normal speed.
/// </summary>
public sealed class RaceReplay : Component
{
    public const string Title = "Downtrack race: replay it with --input FILE";
    /// <summary>Frames kept past the finish, so the replay shows the arrival.</summary>
    public const int FramesAfterFinish = 120;

    public RaceRecords? records;
    public string raceKey = "";
    /// <summary>Level, racer, seed, scene and level file of this race, written at the top of its script.</summary>
    public List<KeyValuePair<string, string>> header = new();

    private Player? _player;
    private double _from;
    private long _firstFrame;
    private bool _saved;
    private long _finishFrame;

    protected override void OnCreated()
    {
        Context.Random.Reseed(Context.Random.Seed);
        Time.TimeScale = 1f;
        Time.FixedStepLength = EngineTime.DefaultFixedStep;
    }

    protected override void OnFirstFrame()
    {
        _player = FindByType<Player>();
        Context.Exiting += OnExit;
        _firstFrame = Time.FrameCount;
        if (Context.Recorder is { } recorder)
        {
            _from = recorder.LastFrameTime;
            recorder.Forget(_from);
        }
    }

    protected override void OnFrame()
    {
        if (_saved || _player is not { FinishPlace: > 0 }) return;
        if (_finishFrame == 0) _finishFrame = Time.FrameCount;
        if (Time.FrameCount - _finishFrame + 1 >= FramesAfterFinish) Save();
    }

    protected override void OnDestroyed()
    {
        Context.Exiting -= OnExit;
        OnExit();
    }

    private void OnExit()
    {
        if (!_saved && _finishFrame > 0) Save();
    }

    private void Save()
    {
        if (Context.Recorder is not { } recorder || records is null) return;
        _saved = true;
        long frames = Time.FrameCount - _firstFrame + 1;
        var lines = new List<KeyValuePair<string, string>>(header)
        {
            new("size", $"{Input.ScreenWidth}x{Input.ScreenHeight}"),
            new("frames", frames.ToString(CultureInfo.InvariantCulture)),
        };
        records.SaveReplay(raceKey, recorder.Write(_from, lines, Title));
    }
}
