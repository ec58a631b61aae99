using System.Globalization;
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The racer selection: one racer at a time, the camera gliding to it; swipes (only in screen state 1), "Next" /
/// "Previous" with a 0.3 s wait, the racer's name, price and "Run" or buy label, the purchase check against the
/// wallet, and "Select" into the race. <see cref="PlayerIndex"/> is the racer the race shows.
/// </summary>
public sealed class Playerselection : Component
{
    /// <summary>One row of the racer table: the labels shown and the price charged.</summary>
    public readonly record struct RacerRow(string Name, string PriceLabel, int Price, string NotOwnedLabel);

    /// <summary>
    /// The racers in order. Racer 8's price label shows what buying it charges (12000), in the same form as the
    /// other rows: it used to read "PRice  : 7000 " while 12000 was taken.
    /// </summary>
    public static readonly RacerRow[] Racers =
    {
        new("Simple Wheel", "FREE ", 0, "Run"),
        new("3D Wheel", "1000 ", 1000, "BUY"),
        new("Turbo Wheel", "5000 ", 5000, "buy"),
        new("Power Wheel", "7000 ", 7000, "buy"),
        new("Beach Ball", "10000 ", 10000, "buy"),
        new("Power Ball", "12000 ", 12000, "buy"),
        new("Turbo Ball", "15000 ", 15000, "buy"),
        new("Ultimate Power", "20000 ", 20000, "buy"),
        new("Name : FFF", "12000 ", 12000, "buy"),
    };

    public const float SwipeWait = 0.3f;

    public SceneObject? buyButton;
    public SceneObject? playButton;
    public SceneObject? buyPopUp;
    public SceneObject? PlayerSelectionMenu;
    public SceneObject? MainMenuParent;
    public SceneObject? UnsufficentCoinsForPlayerselection;
    public SceneObject? loadingParent;
    public UiText? playOrBuy;
    public SceneObject? playerCamera;
    public Vector3[] targetPlayerCamPositions = Array.Empty<Vector3>();
    public float playerCamSpeed = 20f;
    public static int PlayerIndex;
    public SceneObject[] PlayerMeshObjs = Array.Empty<SceneObject>();
    public UiText? PlayerNameText;
    public UiText? PlayerPriceDisplayText;
    private float lastSwipeTime;
    private Vector2 startMousePosition;
    private bool touchStarted;
    private readonly float Swipedistance = 20f;
    private bool started;

    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        if (PlayerNameText is not null) PlayerNameText.Text = Racers[0].Name;
        if (PlayerPriceDisplayText is not null) PlayerPriceDisplayText.Text = Racers[0].PriceLabel;
        if (playOrBuy is not null) playOrBuy.Text = "Run";
        PlayerIndex = 0;
    }

    protected override void OnFrame()
    {
        if (playerCamera is not null && PlayerIndex >= 0 && PlayerIndex < targetPlayerCamPositions.Length)
        {
            var t = playerCamera.Transform;
            t.LocalPosition = MoveTowards(t.LocalPosition, targetPlayerCamPositions[PlayerIndex], playerCamSpeed * Time.DeltaTime);
        }
        if (Input.PointerWentDown && MainMenuScreens.currentScreen == MainMenuScreens.MenuScreens.playerSelectionMenu)
        {
            startMousePosition = Input.PointerPosition;
            touchStarted = true;
        }
        if (touchStarted && Vector2.Distance(startMousePosition, Input.PointerPosition) > Swipedistance)
        {
            if (Input.PointerPosition.X - startMousePosition.X < 0) showNextPlayer();
            else showPreviousPlayer();
            touchStarted = false;
        }
        if (Input.PointerWentUp) touchStarted = false;

        // The keyboard and the d-pad step like the buttons while the focus is on an arrow or on nothing (the UI
        // moves the focus with the same keys after this); with Back, Run or Choose track focused, Left and Right
        // move along that row only, so a keyboard or a pad reaches Run without changing the racer.
        if (!StepKeysMoveFocus())
        {
            if (Input.WentDown(Key.Right)) OnButtonClick("Next");
            else if (Input.WentDown(Key.Left)) OnButtonClick("Previous");
        }
    }

    private bool StepKeysMoveFocus()
    {
        var focused = Context.Ui.Focus.Focused;
        return focused is not null && focused.Object.Name is not ("Next" or "Previous");
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= step || length == 0) return to;
        return from + d / length * step;
    }

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Select":
                Click();
                PlayerSelectionMenu?.SetActive(false);
                Context.Scenes.Load(1);
                loadingParent?.SetActive(true);
                var director = AdsDirector.instance;
                if (director is not null)
                {
                    if (AdsDirector.isShowBanner) director.ShowBanner();
                    else
                    {
                        director.RequestSmallBanner();
                        AdsDirector.isShowBanner = true;
                    }
                }
                break;
            case "Previous":
                Click();
                showPreviousPlayer();
                break;
            case "Next":
                Click();
                showNextPlayer();
                break;
            case "Buy":
                Click();
                purchasePlayer();
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.UnSufficentCoinsMenu;
                break;
            case "Back":
                Click();
                PlayerSelectionMenu?.SetActive(false);
                MainMenuParent?.SetActive(true);
                break;
        }
    }

    private float Now => Time.TimeSinceSceneLoad;

    public void showNextPlayer()
    {
        if (Now - lastSwipeTime < SwipeWait) return;
        PlayerIndex++;
        Log.Info("playerIndex :" + PlayerIndex.ToString(CultureInfo.InvariantCulture));
        if (PlayerIndex > PlayerMeshObjs.Length - 1) PlayerIndex = PlayerMeshObjs.Length - 1;
        lastSwipeTime = Now;
        showcarINFO();
    }

    public void showPreviousPlayer()
    {
        if (Now - lastSwipeTime < SwipeWait) return;
        PlayerIndex--;
        Log.Info("playerIndex ------:" + PlayerIndex.ToString(CultureInfo.InvariantCulture));
        if (PlayerIndex < 0) PlayerIndex = 0;
        lastSwipeTime = Now;
        showcarINFO();
    }

    public void showcarINFO()
    {
        int n = PlayerIndex;
        if (n < 0 || n > 8) return;
        var row = Racers[n];
        if (PlayerNameText is not null) PlayerNameText.Text = row.Name;
        if (PlayerPriceDisplayText is not null) PlayerPriceDisplayText.Text = row.PriceLabel;
        if (n == 0 || Context.Settings.GetInt(ProgressKeys.Purchased(n)) == 1)
        {
            if (playOrBuy is not null) playOrBuy.Text = "Run";
            playButton?.SetActive(true);
            buyButton?.SetActive(false);
        }
        else
        {
            if (playOrBuy is not null) playOrBuy.Text = row.NotOwnedLabel;
            buyButton?.SetActive(true);
            playButton?.SetActive(false);
        }
    }

    public void purchasePlayer()
    {
        if (PlayerIndex <= 0 || PlayerIndex > 8) return;
        int price = Racers[PlayerIndex].Price;
        int wallet = TotalCoins.Static?.totalCoins ?? 0;
        if (wallet < price) UnsufficentCoinsForPlayerselection?.SetActive(true);
        else
        {
            buyPopUP.PlayerCost = price;
            buyPopUp?.SetActive(true);
        }
        PlayerSelectionMenu?.SetActive(false);
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");
}
