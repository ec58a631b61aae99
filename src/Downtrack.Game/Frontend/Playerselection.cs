namespace Downtrack.Game;

/// <summary>The racer chosen in the menu, read when the race creates its racer. 0 at program start.</summary>
public static partial class Playerselection
{
    public static int PlayerIndex;
}
