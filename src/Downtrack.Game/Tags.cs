namespace Downtrack.Game;

/// <summary>
/// The tags the game's components test and the content gives. Game code, content, the report and the tests use
/// these constants, never copies of the text, so a renamed tag cannot leave one side behind.
/// </summary>
public static class Tags
{
    /// <summary>The player's racing body (blockers, the finish line and coins compare the whole tag).</summary>
    public const string Player = "Player";
    /// <summary>Text that a rival body's tag contains.</summary>
    public const string Ai = "Ai";
    /// <summary>Given to a racer the finish line has counted; never tested.</summary>
    public const string Untagged = "Untagged";
    /// <summary>The track surface; racers are driven only while touching it.</summary>
    public const string Ground = "Ground";
    public const string Finishcollider = "Finishcollider";
    public const string LeftRoadBlocker = "LeftRoadBlocker";
    public const string CenterRoadBlocker = "CenterRoadBlocker";
    public const string RightRoadBlocker = "RightRoadBlocker";
    /// <summary>Trigger volumes that turn a rival by 30°.</summary>
    public const string LeftTrigger = "LeftTrigger";
    public const string RightTrigger = "RightTrigger";
    /// <summary>Side-wall trigger volumes that throw a racer inwards.</summary>
    public const string LeftWall = "leftwall";
    public const string RightWall = "rightwall";
    /// <summary>Effect objects removed before each star play.</summary>
    public const string Effects = "Effects";
    public const string MainCamera = "MainCamera";

    /// <summary>Whether a tag marks a rival's body (it contains "Ai").</summary>
    public static bool IsRival(string tag) => tag.Contains(Ai, StringComparison.Ordinal);
}

/// <summary>Object names the game's components look for.</summary>
public static class Names
{
    /// <summary>The player's visible character.</summary>
    public const string PlayerCharacter = "PlayerCharacter";
    /// <summary>Text that a centre blocker's object name contains: such a blocker never bursts.</summary>
    public const string CenterRoadBlocker = "CenterRoadBlocker";
}
