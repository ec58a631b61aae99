namespace Downtrack.Game;

/// <summary>
/// The game's static fields live as long as the program. A host start is a program start, so every host
/// calls <see cref="Reset"/> before its first scene; each class with static state adds its reset here.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets = new();

    public static void Reset()
    {
        Playerselection.Touch();
        Soundmanager.Touch();
        SoundController.Touch();
        Player.Touch();
        UIMANAGAER.Touch();
        COINS.Touch();
        TouchRotateSingle.Touch();
        vfxController.Touch();
        starFxController.Touch();
        foreach (var reset in Resets) reset();
    }

    /// <summary>Registers a class's reset; call from its static constructor or from <see cref="Reset"/>'s table.</summary>
    public static void Register(Action reset)
    {
        if (!Resets.Contains(reset)) Resets.Add(reset);
    }
}
