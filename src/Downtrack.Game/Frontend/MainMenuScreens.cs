using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The menu's screen state for the back key (Escape), and the back key itself: by the state at the start of the
/// frame it shows the panel to go back to, opens the exit confirmation from the main menu, and quits from it.
/// </summary>
public sealed class MainMenuScreens : Component
{
    public enum MenuScreens
    {
        mainmenu = 0,
        playerSelectionMenu = 1,
        ByPopupMenu = 2,
        UnSufficentCoinsMenu = 3,
        LevelSelectionMenu = 4,
        Missions = 7,
        exitmenu = 8,
    }

    public SceneObject? MainMenuParent;
    public SceneObject? LoadingMenuParent;
    public SceneObject? PlayerSelectionParent;
    public SceneObject? ByPopupMenuParent;
    public SceneObject? UnSufficentCoinsMenuParent;
    public SceneObject? UnsufficentCoinsForPlayerselectionMenu;
    public SceneObject? missionsParent;
    public SceneObject? exit;
    /// <summary>Panels that answer the back key themselves (the settings with its Controls page): while one shows, the screens leave it alone.</summary>
    public SceneObject?[] ownBackPanels = Array.Empty<SceneObject?>();
    /// <summary>
    /// Panels that no screen state names (the level and control selection): <see cref="DeActive"/> hides them
    /// after its own, so the back key never leaves one on screen over the panel it goes back to.
    /// </summary>
    public SceneObject?[] unnamedPanels = Array.Empty<SceneObject?>();
    public static MenuScreens currentScreen;
    private bool started;

    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        currentScreen = MenuScreens.mainmenu;
        DeActive();
        MainMenuParent?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!Input.WentDown(Key.Escape)) return;
        foreach (var panel in ownBackPanels)
            if (panel is { ActiveInHierarchy: true }) return;
        int state = (int)currentScreen;
        switch (state)
        {
            case 0:
                DeActive();
                exit?.SetActive(true);
                currentScreen = MenuScreens.exitmenu;
                break;
            case 2:
                DeActive();
                PlayerSelectionParent?.SetActive(true);
                break;
            case 4:
                DeActive();
                PlayerSelectionParent?.SetActive(true);
                currentScreen = MenuScreens.playerSelectionMenu;
                break;
            case 8:
                DeActive();
                MainMenuParent?.SetActive(true);
                currentScreen = MenuScreens.mainmenu;
                Context.App.Quit();
                break;
            case >= 1 and <= 7:
                DeActive();
                MainMenuParent?.SetActive(true);
                break;
        }
    }

    /// <summary>Hides every panel it knows, <see cref="unnamedPanels"/> last (the coin display is not one of them).</summary>
    public void DeActive()
    {
        MainMenuParent?.SetActive(false);
        LoadingMenuParent?.SetActive(false);
        PlayerSelectionParent?.SetActive(false);
        ByPopupMenuParent?.SetActive(false);
        UnSufficentCoinsMenuParent?.SetActive(false);
        UnsufficentCoinsForPlayerselectionMenu?.SetActive(false);
        missionsParent?.SetActive(false);
        exit?.SetActive(false);
        foreach (var panel in unnamedPanels) panel?.SetActive(false);
    }
}
