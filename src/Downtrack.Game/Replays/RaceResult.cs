using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The race's time against the level's best: at the player's finish it reads the race time, keeps it as the new
/// best (saved at once, with the run as the level's ghost) when it beats the best, and writes the level-complete
/// panel's lines: "TIME", "BEST" and "New best!".
/// </summary>
public sealed class RaceResult : Component
{
    public const string TimeCaption = "TIME ";
    public const string BestCaption = "BEST ";
    public const string NewBestText = "New best!";

    public RaceRecords? records;
    /// <summary>Which level the best time and the ghost belong to ("level-3", or "file-NAME" for a level file).</summary>
    public string raceKey = "";
    public RaceTimer? timer;
    public UiText? timeText;
    public UiText? bestText;
    public SceneObject? newBest;

    /// <summary>The level's best before this race, in milliseconds, or null.</summary>
    public int? PreviousBest { get; private set; }
    /// <summary>This race's time in milliseconds once the player finished, or null.</summary>
    public int? Millis { get; private set; }
    public bool IsNewBest { get; private set; }

    protected override void OnFirstFrame()
    {
        PreviousBest = records?.BestMillis(raceKey);
        newBest?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Millis is not null || timer is not { Finished: true }) return;
        int ms = (int)Math.Min(int.MaxValue, Math.Round(timer.FinishTime * 1000, MidpointRounding.AwayFromZero));
        Millis = ms;
        IsNewBest = PreviousBest is not { } best || ms < best;
        if (IsNewBest && records is not null)
        {
            records.SaveBest(raceKey, ms);
            records.SaveGhost(raceKey, timer.Trail);
        }
        if (timeText is not null) timeText.Text = TimeCaption + RaceRecords.Format(ms);
        if (bestText is not null) bestText.Text = BestCaption + RaceRecords.Format(IsNewBest ? ms : PreviousBest!.Value);
        newBest?.SetActive(IsNewBest);
    }
}
