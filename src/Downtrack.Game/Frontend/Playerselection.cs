namespace Downtrack.Game;

/// <summary>The racer chosen in the menu, read when the race creates its racer. 0 at program start.</summary>
public static partial class Playerselection
{
    public static int PlayerIndex;

    static Playerselection() => GameStatics.Register(() => PlayerIndex = 0);

    /// <summary>Makes sure the reset is registered before the first host starts.</summary>
    internal static void Touch() { }
}
