/*
 * Builds the whole menu world: a 3D backdrop with a podium and a row of racers, and a canvas of
 * panels in front of it. Build makes the panels empty first and fills them afterwards, because
 * their handler components hold references to one another's panels. A click goes to the handler
 * component of its panel, or to the closure from Open, which swaps two panels. The small
 * components at the end keep the view in step by polling each frame: they turn the stands, hide
 * the title, bring the camera home and copy one object's visibility to another.
 */
using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Content.Racers;
using Downtrack.Content.Scenes;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Frontend;

/// <summary>
/// The menu scene ("MainMenu"): racers turning on a podium behind the panels; the main menu, the coin display,
/// the racer selection's entry, level and control selection, the loading panel, missions, credits, settings and
/// the exit confirmation; the sound manager and the click player.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Taken from Soundmanager instead of being written out again, so the name the sound manager
    /// holds for the menu and this one can't drift apart.
    /// </summary>
    public const string Name = Soundmanager.MenuSceneName;
    public const int BuildIndex = 2;

    /// <summary>
    /// The order matters in places: the camera and the racers come first because the racer
    /// selection takes both, and the MainMenu component exists before the buttons that call it.
    /// </summary>
    public static void Build(World world)
    {
        var camera = Backdrop(world);
        var racers = RacerRow(world);
        SoundSetup.AddSoundManager(world);
        SoundSetup.AddClickPlayer(world);
        GameAds.AddDirector(world);

        var canvas = world.Create("MenuCanvas");
        canvas.Add(new UiRect().Fill());
        // The title's objects are kept in an array so that HiddenWhileShown can hide them together
        // at the end of this method.
        var title = Title(canvas);
        var coins = CoinDisplay(world, canvas, out var coinsLabel);

        var main = world.Create("MainMenuParent", canvas);
        // The main menu gets a bare filling rectangle and no image, so the podium stays in full
        // view behind its buttons.
        main.Add(new UiRect().Fill());
        // The alpha of a screen sets how much of the 3D scene shows through: 0.2 keeps the racers
        // clear during the selection, 0.55 dims the scene behind the exit question, and 0.94
        // nearly covers it while loading.
        var playerSelection = MenuUi.Screen(world, canvas, "PlayerSelectionParent", new Color(0, 0, 0, 0.2f));
        var levels = MenuUi.Screen(world, canvas, "LevelSelectionParent");
        var controls = MenuUi.Screen(world, canvas, "ControlSelectionParent");
        var missions = MenuUi.Screen(world, canvas, "missionsParent");
        var credits = MenuUi.Screen(world, canvas, "CreditsMenuParent");
        var settings = MenuUi.Screen(world, canvas, "SettingsParent");
        var exit = MenuUi.Screen(world, canvas, "exitParent", new Color(0, 0, 0, 0.55f));
        var loading = MenuUi.Screen(world, canvas, "LoadingMenuParent", new Color(0.04f, 0.05f, 0.1f, 0.94f));
        var byPopup = MenuUi.Screen(world, canvas, "ByPopupMenuParent");
        var unsufficentMenu = MenuUi.Screen(world, canvas, "UnSufficentCoinsMenuParent");
        var unsufficentSelection = MenuUi.Screen(world, canvas, "UnsufficentCoinsForPlayerselectionMenu");

        var mainMenu = canvas.Add(new MainMenu
        {
            MainMenuParent = main, PlayerSelectionmenuParent = playerSelection, missionsParent = missions, exitParent = exit,
            totalCoinsParent = coins, developerPage = ServiceSettings.DeveloperPage, gamePage = ServiceSettings.GamePage,
        });
        // This component is given every panel made above, the last four through two arrays. A new
        // panel stays unknown to it until it is listed here as well.
        canvas.Add(new MainMenuScreens
        {
            MainMenuParent = main, LoadingMenuParent = loading, PlayerSelectionParent = playerSelection, ByPopupMenuParent = byPopup,
            UnSufficentCoinsMenuParent = unsufficentMenu, UnsufficentCoinsForPlayerselectionMenu = unsufficentSelection,
            missionsParent = missions, exit = exit, ownBackPanels = new[] { settings, credits }, unnamedPanels = new[] { levels, controls },
        });
        // Gets the label itself for the amount, not the coin display's root object; the root goes
        // to the components that take the display as a whole, such as MainMenu.
        canvas.Add(new TotalCoins
        {
            MainMenuParent = main, LoadingMenuParent = loading, PlayerSelectionParent = playerSelection, ByPopupMenuParent = byPopup,
            UnSufficentCoinsMenuParent = unsufficentMenu, UnsufficentCoinsForPlayerselectionMenu = unsufficentSelection,
            TotalCoinstext = coinsLabel,
        });

        MainButtons(world, main, mainMenu, credits, settings);
        RacerSelection(world, playerSelection, main, levels, loading, byPopup, unsufficentSelection, unsufficentMenu, camera, racers);
        LevelCards(world, levels, controls, playerSelection);
        ControlCards(world, controls, loading, levels, coins);
        Loading(world, loading);
        MissionsPanel(world, missions, main);
        // Watches the racer selection and the two pop-ups that open from it. While one of them
        // shows, the camera is left to Playerselection, which holds the same camera object;
        // otherwise the two would pull it in different directions.
        camera.Add(new MenuCameraHome { RacerPanels = new[] { playerSelection, byPopup, unsufficentSelection } });
        Credits(world, credits, main);
        Settings(world, settings, main);
        Exit(world, exit, main, coins);
        // Panels that no handler hides at the menu's start begin hidden; the rest are hidden by the screens.
        foreach (var panel in new[] { levels, controls, credits, settings }) panel.SetActive(false);
        // The tall panels reach up over the title: it steps aside while one of them shows.
        canvas.Add(new HiddenWhileShown { Targets = title, Panels = new[] { settings, missions, credits } });

        // A local function that returns the label objects, not their text components, since hiding
        // works on objects.
        SceneObject[] Title(SceneObject parent) => new[]
        {
            MenuUi.Label(world, parent, "Title", "DOWNTRACK", new Vector2(0, 0), new Vector2(60, 34), new Vector2(620, 84), 76, MenuUi.Ink, TextAlign.Left, Vector2.Zero).Object,
            MenuUi.Label(world, parent, "Tagline", "roll down, race on", new Vector2(0, 0), new Vector2(64, 112), new Vector2(620, 34), 28, MenuUi.Gold, TextAlign.Left, Vector2.Zero).Object,
        };
    }

    /// <summary>
    /// Returns the display's root, which other panels' handlers take, and passes the amount's label
    /// out separately for TotalCoins to write.
    /// </summary>
    private static SceneObject CoinDisplay(World world, SceneObject canvas, out UiText label)
    {
        var coins = world.Create("TotalCoinsParent", canvas);
        // Anchored and pivoted at the top right, so it keeps 40 from both edges at any window
        // width. The corner radius of 32 is half the height of 64 and gives round ends.
        coins.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(250, 64), new Vector2(1, 0)));
        coins.Add(new UiImage { Color = MenuUi.PanelColor, CornerRadius = 32, BlocksPointer = false });
        MenuUi.CoinIcon(world, coins, new Vector2(0, 0.5f), new Vector2(12, 0), 44, new Vector2(0, 0.5f));
        // The icon ends at 12 + 44 = 56, and the label runs from 70 to 236 in a display 250 wide.
        // "0" is just the text until TotalCoins sets one.
        label = MenuUi.Label(world, coins, "TotalCoinstext", "0", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(166, 50), 36, MenuUi.Gold, TextAlign.Left, new Vector2(0, 0.5f));
        return coins;
    }

    /// <summary>
    /// Five of the buttons share the MainMenu handler, which is told of a click through a string
    /// alone, so check that handler before renaming a button. Settings and Credits go through Open
    /// instead.
    /// </summary>
    private static void MainButtons(World world, SceneObject main, MainMenu menu, SceneObject credits, SceneObject settings)
    {
        var left = new Vector2(0, 0);
        var pivot = Vector2.Zero;
        // The column starts at 190, below the tagline, which ends at 146. Play ends at 290, and
        // the three buttons after it start at 310, 392 and 474.
        MenuUi.Button(world, main, "Play", "PLAY", left, new Vector2(60, 190), new Vector2(380, 100), menu.OnButtunClick, MenuUi.Accent, 48, pivot);
        MenuUi.Button(world, main, "Missions", "Missions", left, new Vector2(60, 310), new Vector2(380, 66), menu.OnButtunClick, MenuUi.Calm, 30, pivot);
        MenuUi.Button(world, main, "Settings", "Settings", left, new Vector2(60, 392), new Vector2(380, 66), Open(settings, main), MenuUi.Calm, 30, pivot);
        MenuUi.Button(world, main, "Credits", "Credits", left, new Vector2(60, 474), new Vector2(380, 66), Open(credits, main), MenuUi.Calm, 30, pivot);
        var bottomRight = new Vector2(1, 1);
        var brPivot = new Vector2(1, 1);
        // This row is laid out from the right edge inwards: Exit reaches 210 in, Review runs from
        // 226 to 396 and More starts at 412, so the gaps are 16. A wider button means moving those
        // to its left.
        MenuUi.Button(world, main, "Exit", "Exit", bottomRight, new Vector2(-40, -40), new Vector2(170, 58), menu.OnButtunClick, MenuUi.Danger, 28, brPivot);
        MenuUi.Button(world, main, "Review", "Review", bottomRight, new Vector2(-226, -40), new Vector2(170, 58), menu.OnButtunClick, MenuUi.Muted, 28, brPivot);
        MenuUi.Button(world, main, "More", "More games", bottomRight, new Vector2(-412, -40), new Vector2(200, 58), menu.OnButtunClick, MenuUi.Muted, 26, brPivot);
    }

    /// <summary>A content control that swaps one panel for another (the credits and settings have no handler that opens them).</summary>
    private static Action<string> Open(SceneObject panel, SceneObject from) => _ =>
    {
        // The string from the button is ignored, because both panels were captured when the button
        // was built. With no sound controller present the click is silent and the swap still
        // happens.
        SoundController.Static?.playSoundFromName("Click");
        from.SetActive(false);
        panel.SetActive(true);
    };

    /// <summary>Where the racers stand for the racer selection: a row off to the right of the podium.</summary>
    public static Vector3 RacerPlace(int index) => new(30 + index * 9, 0, 6);

    /// <summary>The menu camera's resting pose (the podium) and its pose in front of each racer.</summary>
    public static readonly Vector3 CameraHome = new(-3.2f, 3.2f, -10.5f);
    /// <summary>
    /// In degrees. The podium pose and the poses in front of the racers share these angles, so the
    /// camera needs to change its position but not its rotation to go between them.
    /// </summary>
    public static readonly Vector3 CameraAngles = new(12, 8, 0);

    /// <summary>
    /// Takes a point 2.1 above the racer's place and steps 9.5 back along the view direction, which
    /// puts that point in the middle of the picture. For index 2 the point is (48, 2.1, 6). The
    /// result holds as long as the camera keeps CameraAngles.
    /// </summary>
    public static Vector3 CameraFor(int index)
    {
        var forward = QuaternionMath.Rotate(Vector3.UnitZ, Euler.ToQuaternion(CameraAngles));
        return RacerPlace(index) + new Vector3(0, 2.1f, 0) - forward * 9.5f;
    }

    /// <summary>The nine racers, each on its own slowly turning pedestal.</summary>
    private static SceneObject[] RacerRow(World world)
    {
        // One mesh serves all the stands. The base reaches from 0 to 0.5 and the orange disc from
        // 0.49 to 0.55; the slight overlap closes the seam between them.
        var pedestal = new MeshBuilder()
            .AddCylinder(Matrix4x4.CreateTranslation(0, 0.25f, 0), 2f, 0.5f, 32, Color.FromBytes(235, 235, 245))
            .AddCylinder(Matrix4x4.CreateTranslation(0, 0.52f, 0), 1.8f, 0.06f, 32, Palette.Orange.ToColor())
            .Build("Pedestal");
        // Indexed by racer model, the same index that RacerPlace and CameraFor take. The selection
        // relies on that match between models and camera positions.
        var objects = new SceneObject[RacerModels.Count];
        for (int i = 0; i < objects.Length; i++)
        {
            var stand = world.Create($"Pedestal{i}");
            stand.Transform.Position = RacerPlace(i);
            stand.Add(new MeshRenderer { Mesh = pedestal });
            // At 24 degrees a second a full turn takes 15 seconds.
            stand.Add(new Turntable { DegreesPerSecond = 24 });
            var racer = world.Create($"RacerModel{i}", stand);
            // 0.55 is the top of the pedestal. Adding the model's radius lifts its centre so that
            // it rests on the disc; a change to the pedestal's height has to be repeated here.
            racer.Transform.LocalPosition = new Vector3(0, 0.55f + RacerModels.Radius, 0);
            racer.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            racer.Add(new MeshRenderer { Mesh = RacerMeshes.Get(i) });
            // The racer is returned, not its stand, so the selection works on the model while the
            // pedestal remains a separate object.
            objects[i] = racer;
        }
        return objects;
    }

    /// <summary>
    /// Fills four panels: the selection itself, the purchase question and two notices about missing
    /// coins. They are built together because their handlers refer to the selection's panel and
    /// buttons.
    /// </summary>
    private static void RacerSelection(World world, SceneObject panel, SceneObject main, SceneObject levels, SceneObject loading,
        SceneObject byPopup, SceneObject unsufficent, SceneObject unsufficentMenu, SceneObject camera, SceneObject[] racers)
    {
        // Created here but added to the panel further down, when its labels and buttons have been
        // set, so that it doesn't start with empty fields. The camera positions are computed once
        // per racer, in the order of the racers array.
        var selection = new Playerselection
        {
            PlayerSelectionMenu = panel, MainMenuParent = main, buyPopUp = byPopup, UnsufficentCoinsForPlayerselection = unsufficent,
            loadingParent = loading, playerCamera = camera, playerCamSpeed = 60, PlayerMeshObjs = racers,
            targetPlayerCamPositions = Enumerable.Range(0, racers.Length).Select(CameraFor).ToArray(),
        };
        var card = MenuUi.Panel(world, panel, "RacerCard", new Vector2(520, 140));
        // MenuUi.Panel has already given the card a rectangle; this places it again at the top
        // centre, 140 down, clear of the racer in the middle.
        card.Get<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(520, 140), new Vector2(0.5f, 0));
        selection.PlayerNameText = MenuUi.Label(world, card, "PlayerNameText", "", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(500, 56), 44, pivot: new Vector2(0.5f, 0));
        MenuUi.CoinIcon(world, card, new Vector2(0.5f, 0), new Vector2(-80, 96), 40, new Vector2(0.5f, 0.5f));
        selection.PlayerPriceDisplayText = MenuUi.Label(world, card, "PlayerPriceDisplayText", "", new Vector2(0.5f, 0), new Vector2(30, 96), new Vector2(180, 46), 34, MenuUi.Gold, pivot: new Vector2(0.5f, 0.5f));

        // The arrows stand level with each other and inside the bottom row's ends, so the focus steps from one
        // arrow to the other with Left / Right and from an arrow down to the row below it (Back or Choose track).
        MenuUi.Button(world, panel, "Previous", "<", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(90, 110), selection.OnButtonClick, MenuUi.Calm, 56, new Vector2(0, 0.5f));
        MenuUi.Button(world, panel, "Next", ">", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(90, 110), selection.OnButtonClick, MenuUi.Calm, 56, new Vector2(1, 0.5f));
        // Select and Buy have the same place and size, and neither has a text of its own, because
        // the shared label below is drawn for both. Move or resize the three together.
        var play = MenuUi.Button(world, panel, "Select", "", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 90), selection.OnButtonClick, MenuUi.Accent, 44, new Vector2(0.5f, 1));
        var buy = MenuUi.Button(world, panel, "Buy", "", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 90), selection.OnButtonClick, Color.FromBytes(60, 170, 90), 44, new Vector2(0.5f, 1));
        // The two buttons would lie on top of each other, so one of them starts hidden.
        buy.SetActive(false);
        // One label over both buttons: "Run" or the buy label, whichever button shows under it.
        selection.playOrBuy = MenuUi.Label(world, panel, "playOrBuy", "", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 90), 44, pivot: new Vector2(0.5f, 1));
        selection.playButton = play;
        selection.buyButton = buy;
        MenuUi.Button(world, panel, "Back", "Back", new Vector2(0, 1), new Vector2(40, -40), new Vector2(180, 60), selection.OnButtonClick, MenuUi.Muted, 28, new Vector2(0, 1));
        // Goes straight to the track choice through Open, without passing the selection's handler.
        var chooseTrack = MenuUi.Button(world, panel, "ChooseTrack", "Choose track", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(240, 60), Open(levels, panel), MenuUi.Calm, 28, new Vector2(1, 1));
        panel.Add(selection);
        // The level and control selection end in the race too, so they open only where "Select" could race (after
        // the selection's own frame, so a racer change hides the track choice in the same frame).
        panel.Add(new ShownWith { Source = play, Target = chooseTrack });

        // Made before the YES and NO buttons, which take its handler. It also receives the Select
        // and Buy buttons, so it can reach them from the pop-up.
        var confirm = byPopup.Add(new buyPopUP { PlayerSelectionMenuParent = panel, buyPopUpMenuParent = byPopup, SelectBtn = play, BuyBtn = buy });
        var box = MenuUi.Panel(world, byPopup, "BuyBox", new Vector2(600, 300));
        MenuUi.Label(world, box, "BuyTitle", "Buy this racer?", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(560, 60), 44, pivot: new Vector2(0.5f, 0));
        // Left empty here; PriceOnShow writes the amount whenever the pop-up is enabled.
        var cost = MenuUi.Label(world, box, "BuyCost", "", new Vector2(0.5f, 0), new Vector2(20, 116), new Vector2(300, 46), 36, MenuUi.Gold, pivot: new Vector2(0.5f, 0));
        MenuUi.CoinIcon(world, box, new Vector2(0.5f, 0), new Vector2(-110, 139), 40, new Vector2(0.5f, 0.5f));
        byPopup.Add(new PriceOnShow { Label = cost });
        MenuUi.Button(world, box, "YES", "Yes", new Vector2(0.5f, 1), new Vector2(-120, -36), new Vector2(200, 70), confirm.OnButtonClick, Color.FromBytes(60, 170, 90), 32, new Vector2(0.5f, 1));
        MenuUi.Button(world, box, "NO", "No", new Vector2(0.5f, 1), new Vector2(120, -36), new Vector2(200, 70), confirm.OnButtonClick, MenuUi.Muted, 32, new Vector2(0.5f, 1));

        // This notice belongs to the racer selection and knows the panel to go with it, while the
        // second one further down is given nothing but its own panel.
        var short1 = unsufficent.Add(new UnsufficentCoinsForPlayerselection { UnsufficentCoinsForPlayerselectionMenu = unsufficent, PlayerSelectionMenu = panel });
        var box1 = MenuUi.Panel(world, unsufficent, "ShortBox", new Vector2(600, 300));
        MenuUi.Label(world, box1, "ShortTitle", "Not enough coins", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(560, 60), 44, pivot: new Vector2(0.5f, 0));
        MenuUi.Label(world, box1, "ShortHint", "Win races and finish missions to earn more.", new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(560, 40), 24, MenuUi.Gold, pivot: new Vector2(0.5f, 0));
        // The button is "ok" here and "Ok" in the other notice, and each goes to a different
        // handler class. Check both handlers before making the names alike.
        MenuUi.Button(world, box1, "ok", "OK", new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(200, 70), short1.OnButtonClick, MenuUi.Calm, 32, new Vector2(0.5f, 1));

        var short2 = unsufficentMenu.Add(new UnsufficentCoinsMenu { UnsufficentMenu = unsufficentMenu });
        var box2 = MenuUi.Panel(world, unsufficentMenu, "ShortMenuBox", new Vector2(600, 260));
        MenuUi.Label(world, box2, "ShortMenuTitle", "Not enough coins", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(560, 60), 44, pivot: new Vector2(0.5f, 0));
        MenuUi.Button(world, box2, "Ok", "OK", new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(200, 70), short2.OnButtonClick, MenuUi.Calm, 32, new Vector2(0.5f, 1));
    }

    /// <summary>
    /// The handler sits on the panel and gets the panels on either side of it: the control choice
    /// that follows and the racer selection to go back to.
    /// </summary>
    private static void LevelCards(World world, SceneObject panel, SceneObject controls, SceneObject playerSelection)
    {
        var handler = panel.Add(new levelSelection { ControlSelection = controls, PlayerSelectionMenu = playerSelection, LevelSelectionParent = panel });
        MenuUi.Label(world, panel, "LevelTitle", "Choose a track", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(800, 60), 48, pivot: new Vector2(0.5f, 0));
        (string Name, string Label, Color Top, Color Bottom, Color Road)[] cards =
        {
            ("Level1", "Day", Color.FromBytes(110, 180, 245), Color.FromBytes(120, 190, 110), Color.FromBytes(96, 98, 110)),
            ("Level2", "City", Color.FromBytes(250, 170, 110), Color.FromBytes(120, 120, 140), Color.FromBytes(70, 72, 84)),
            ("Level3", "Night", Color.FromBytes(20, 26, 70), Color.FromBytes(40, 50, 90), Color.FromBytes(50, 52, 66)),
        };
        // Places the cards at -330, 0 and 330; they are 300 wide, so 30 stays free between them.
        // The i - 1 centres exactly three cards and has to change with their number. The label is
        // also passed to CardPicture as its first argument, so a new wording changes that too.
        for (int i = 0; i < cards.Length; i++)
            Card(world, panel, cards[i].Name, cards[i].Label, new Vector2((i - 1) * 330, 20), MenuUi.CardPicture(cards[i].Label, cards[i].Top, cards[i].Bottom, cards[i].Road), handler.OnButtonClick);
        MenuUi.Button(world, panel, "BACK", "Back", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(200, 60), handler.OnButtonClick, MenuUi.Muted, 26, new Vector2(0.5f, 1));
    }

    /// <summary>
    /// The handler gets the coin display besides the panels, since the display lies on the canvas
    /// and would not vanish with this panel.
    /// </summary>
    private static void ControlCards(World world, SceneObject panel, SceneObject loading, SceneObject levels, SceneObject coins)
    {
        var handler = panel.Add(new ControlSelection { LoadingMenuParent = loading, LevelSelectionParent = levels, ControlSelectionParent = panel, TotalCoinsParent = coins });
        MenuUi.Label(world, panel, "ControlTitle", "How do you steer?", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(800, 60), 48, pivot: new Vector2(0.5f, 0));
        // A desktop has no tilt: the cards name what a player here steers with (either card races the same way,
        // and every device steers in the race).
        Card(world, panel, "AccelarationMode", "Mouse", new Vector2(-170, 20), MenuUi.CardPicture("Tilt", Color.FromBytes(90, 60, 160), Color.FromBytes(160, 90, 200), Color.FromBytes(240, 200, 80)), handler.OnButtonClic);
        // The centres at -170 and 170 leave 40 between the two cards. Here the picture's name
        // differs from the label, unlike on the track cards, so the label can be reworded freely.
        Card(world, panel, "ButtonMode", "Keys & pad", new Vector2(170, 20), MenuUi.CardPicture("Buttons", Color.FromBytes(40, 120, 140), Color.FromBytes(60, 170, 150), Color.FromBytes(240, 120, 60)), handler.OnButtonClic);
        MenuUi.Button(world, panel, "Back", "Back", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(200, 60), handler.OnButtonClic, MenuUi.Muted, 26, new Vector2(0.5f, 1));
    }

    /// <summary>A clickable card: a picture above a label, the whole card one button.</summary>
    private static void Card(World world, SceneObject parent, string name, string label, Vector2 at, Texture picture, Action<string> onClick)
    {
        // In a card 260 high the picture covers 16 to 186 and the label 190 to 246. Positions
        // count from the middle of the parent, so callers pass offsets from the centre.
        var card = world.Create(name, parent);
        card.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), at, new Vector2(300, 260)));
        card.Add(new UiImage { Color = MenuUi.CardColor, CornerRadius = 20 });
        // The button sits on the card's root and the picture lets the pointer through, so a click
        // on the picture counts as a click on the card.
        card.Add(new UiButton { OnClick = onClick });
        var image = world.Create("Picture", card);
        image.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(268, 170), new Vector2(0.5f, 0)));
        image.Add(new UiImage { Texture = picture, BlocksPointer = false });
        MenuUi.Label(world, card, "Label", label, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(268, 56), 34, pivot: new Vector2(0.5f, 1));
    }

    /// <summary>
    /// The bar and the spinner are made first, then handed to the two components that drive them.
    /// </summary>
    private static void Loading(World world, SceneObject panel)
    {
        MenuUi.Label(world, panel, "LoadingTitle", "Loading the race…", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(800, 60), 44);
        var back = world.Create("LoadingBarBack", panel);
        back.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(560, 40)));
        back.Add(new UiImage { Color = Color.FromBytes(30, 36, 56), CornerRadius = 20 });
        var fill = world.Create("LoadingBar", back);
        // An inset of 6 leaves the fill 548 by 28 inside the 560 by 40 back. Its corner radius of
        // 14 is half of 28, just as 20 is half of 40, so both bars have matching round ends.
        fill.Add(new UiRect().Stretch(Vector2.Zero, Vector2.One, 6));
        // Starts empty; MainMenu2 holds this image as its fillbar.
        var bar = fill.Add(new UiFillImage { Color = MenuUi.Accent, FillAmount = 0, CornerRadius = 14 });
        var spinner = world.Create("LoadinBg", panel);
        spinner.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(84, 84)));
        spinner.Add(new UiImage { Texture = SpinnerPicture, BlocksPointer = false });
        panel.Add(new MainMenu2 { fillbar = bar, isSplash = true, otherGamePage = ServiceSettings.OtherGamePage });
        panel.Add(new LoadingRotation { LoadinBg = spinner });
        MenuUi.Label(world, panel, "LoadingTip", "Tip: hold to go fast, steer round the blockers", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1000, 36), 26, MenuUi.Gold, pivot: new Vector2(0.5f, 1));
    }

    /// <summary>
    /// Static, so the picture is generated on first use and shared when the menu is built again.
    /// </summary>
    private static Texture? _spinner;

    /// <summary>A ring with a bright head and a fading tail.</summary>
    private static Texture SpinnerPicture => _spinner ??= Texture.Generate("Spinner", 64, 64, (u, v) =>
    {
        // Moves the origin to the middle of the picture, so that distance and angle can be
        // measured from there.
        float x = u - 0.5f, y = v - 0.5f;
        float r = MathF.Sqrt(x * x + y * y);
        // Keeps a ring between 0.3 and 0.48 of the picture's width. The outer limit stays below
        // 0.5, so the ring isn't cut off at the texture's edges.
        if (r < 0.3f || r > 0.48f) return Color.Clear;
        // Turns the angle into a share of a full turn from 0 up to 1. Atan2 divided by a full turn
        // gives -0.5 to 0.5; adding 1 before the remainder makes the negative half positive. A
        // quarter turn back is -0.25 and becomes 0.75.
        float a = (MathF.Atan2(y, x) / (2 * MathF.PI) + 1f) % 1f;
        // The alpha grows with the angle from 0.15 to nearly 1, and 0.75 of a turn gives about
        // 0.79. The bright head meets the faint tail at angle zero, where the jump makes the
        // rotation visible.
        return new Color(1f, 0.75f, 0.3f, 0.15f + 0.85f * a);
    });

    private static void MissionsPanel(World world, SceneObject panel, SceneObject main)
    {
        var box = MenuUi.Panel(world, panel, "MissionsBox", new Vector2(820, 470));
        MenuUi.Label(world, box, "MissionsTitle", "Missions", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(640, 56), 44, pivot: new Vector2(0.5f, 0));
        // The caption ends 130 from the right edge and the number starts 120 from it. One is
        // aligned right and the other left, so they read as a single line.
        MenuUi.Label(world, box, "MissionStageCaption", "STAGE", new Vector2(1, 0), new Vector2(-130, 36), new Vector2(100, 36), 24, MenuUi.Gold, TextAlign.Right, new Vector2(1, 0));
        var stage = MenuUi.Label(world, box, "MissionStage", "", new Vector2(1, 0), new Vector2(-40, 28), new Vector2(80, 50), 40, MenuUi.Gold, TextAlign.Left, new Vector2(1, 0));
        // The loop collects the labels and ticks by row; they are passed to the Missions
        // component's numbered fields afterwards, so row 0 becomes task1.
        var labels = new UiText[3];
        var ticks = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows start at 110, 202 and 294. The last one ends at 370, and the Close button
            // begins at 388 in this box of 470, so a fourth row would need a taller box.
            float y = 110 + i * 92;
            var row = world.Create($"MissionRow{i + 1}", box);
            row.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(740, 76), new Vector2(0.5f, 0)));
            row.Add(new UiImage { Color = new Color(1, 1, 1, 0.07f), CornerRadius = 16, BlocksPointer = false });
            labels[i] = MenuUi.Label(world, row, $"task{i + 1}", "", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(600, 60), 28, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
            var box2 = world.Create($"TickBox{i + 1}", row);
            box2.Add(new UiRect().Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(52, 52), new Vector2(1, 0.5f)));
            box2.Add(new UiImage { Color = new Color(0, 0, 0, 0.35f), CornerRadius = 12, BlocksPointer = false });
            // The green square and its check mark form one object inside the dark tick box. Hiding
            // that object leaves the dark box visible as an empty one.
            ticks[i] = world.Create($"task{i + 1}_Tickmark", box2);
            ticks[i].Add(new UiRect().Fill());
            ticks[i].Add(new UiImage { Color = Color.FromBytes(60, 190, 100), CornerRadius = 12, BlocksPointer = false });
            MenuUi.Label(world, ticks[i], "Tick", "✓", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52), 36);
            // Rows start unticked, and the Missions component gets the objects to show.
            ticks[i].SetActive(false);
        }
        var missions = panel.Add(new Missions
        {
            task1 = labels[0], task2 = labels[1], task3 = labels[2], task1_Tickmark = ticks[0], task2_Tickmark = ticks[1], task3_Tickmark = ticks[2],
            mainMenuParent = main, MissionParent = panel,
        });
        // Kept apart from Missions, so the stage number follows the stored progress by itself.
        panel.Add(new StageNumber { Label = stage });
        MenuUi.Button(world, box, "Close", "Close", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(200, 60), missions.OnButtonClick, MenuUi.Muted, 26, new Vector2(0.5f, 1));
    }

    /// <summary>
    /// The handler is added first because the Back button at the end needs its method; the lines
    /// between are fixed text.
    /// </summary>
    private static void Credits(World world, SceneObject panel, SceneObject main)
    {
        var handler = panel.Add(new CreditsMenu { CreditsMenuParent = panel, MainMenuParent = main });
        var box = MenuUi.Panel(world, panel, "CreditsBox", new Vector2(720, 460));
        MenuUi.Label(world, box, "CreditsTitle", "Credits", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(640, 56), 44, pivot: new Vector2(0.5f, 0));
        string[] lines =
        {
            "Game, engine and code: the Downtrack team",
            "Physics: Jitter2   Window and sound: Raylib",
            "Music and sounds: made by our own synthesiser",
            "Published by " + SplashScene.StudioName,
        };
        // Lines are 50 apart, from 110 to 260. The publisher's line is picked out in gold by its
        // index 3, so a line added before it has to move that number.
        for (int i = 0; i < lines.Length; i++)
            MenuUi.Label(world, box, $"CreditsLine{i}", lines[i], new Vector2(0.5f, 0), new Vector2(0, 110 + i * 50), new Vector2(660, 40), 26, i == 3 ? MenuUi.Gold : MenuUi.Ink, pivot: new Vector2(0.5f, 0));
        MenuUi.Button(world, box, "Back", "Back", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(200, 60), handler.OnButtonClick, MenuUi.Muted, 26, new Vector2(0.5f, 1));
    }

    /// <summary>
    /// Builds the settings box with its volume and switch rows, then the controls page beside it
    /// under the same panel.
    /// </summary>
    private static void Settings(World world, SceneObject panel, SceneObject main)
    {
        var box = MenuUi.Panel(world, panel, "SettingsBox", new Vector2(700, 620));
        MenuUi.Label(world, box, "SettingsTitle", "Settings", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(640, 56), 44, pivot: new Vector2(0.5f, 0));
        var handler = panel.Add(new SettingsPanel { SettingsParent = panel, MainMenuParent = main });
        (string Label, string Down, string Up)[] volumes = { ("Music", "MusicDown", "MusicUp"), ("Effects", "EffectsDown", "EffectsUp") };
        // Slots 0 and 1 hold the volume values and slots 2 to 4 the switches, in the order of the
        // two tuple arrays. The assignments after the loops depend on that order.
        var values = new UiText[5];
        for (int i = 0; i < 2; i++)
        {
            // Volume rows start at 120 and 200, and the switches carry on at 280, 360 and 440 with
            // the same step. A further volume row would fall on the first switch.
            float y = 120 + i * 80;
            MenuUi.Label(world, box, volumes[i].Label + "Label", volumes[i].Label, new Vector2(0, 0), new Vector2(60, y), new Vector2(240, 56), 32, align: TextAlign.Left, pivot: Vector2.Zero);
            MenuUi.Button(world, box, volumes[i].Down, "–", new Vector2(0, 0), new Vector2(330, y), new Vector2(64, 56), handler.OnButtonClick, MenuUi.Calm, 36, Vector2.Zero);
            // The value takes 404 to 564, between the minus button, which ends at 394, and the
            // plus button, which starts at 574.
            values[i] = MenuUi.Label(world, box, volumes[i].Label + "Value", "", new Vector2(0, 0), new Vector2(404, y), new Vector2(160, 56), 32, MenuUi.Gold, pivot: Vector2.Zero);
            MenuUi.Button(world, box, volumes[i].Up, "+", new Vector2(0, 0), new Vector2(574, y), new Vector2(64, 56), handler.OnButtonClick, MenuUi.Calm, 36, Vector2.Zero);
        }
        (string Label, string Name)[] switches = { ("Full screen", "FullScreen"), ("Vsync", "VSync"), ("Ghosts", "Ghosts") };
        for (int i = 0; i < switches.Length; i++)
        {
            float y = 280 + i * 80;
            MenuUi.Label(world, box, switches[i].Name + "Label", switches[i].Label, new Vector2(0, 0), new Vector2(60, y), new Vector2(260, 56), 32, align: TextAlign.Left, pivot: Vector2.Zero);
            // A switch has the same place and width as the volume values above it, so the column
            // lines up.
            var toggle = MenuUi.Button(world, box, switches[i].Name, "", new Vector2(0, 0), new Vector2(404, y), new Vector2(160, 56), handler.OnButtonClick, MenuUi.Calm, 30, Vector2.Zero);
            // The switch shows its state as its own button text, the first child made by
            // MenuUi.Button. The text is empty until the settings handler fills it.
            values[2 + i] = toggle.Transform.GetChild(0).Object.Get<UiText>()!;
        }
        // Hands the collected labels to the handler's named fields, which it needs for showing the
        // current values.
        handler.musicValue = values[0];
        handler.effectsValue = values[1];
        handler.fullScreenValue = values[2];
        handler.vsyncValue = values[3];
        handler.ghostsValue = values[4];
        // Has to follow the creation of the settings box, which the controls page keeps a
        // reference to.
        var controls = ControlsSettings.Build(world, panel, box);
        handler.ControlsBox = controls;
        // Swaps the two boxes and leaves the surrounding panel shown, so the title stays hidden
        // and the screen behind doesn't change.
        MenuUi.Button(world, box, "Controls", "Controls", new Vector2(0.5f, 1), new Vector2(-120, -26), new Vector2(220, 60), Open(controls, box), MenuUi.Accent, 26, new Vector2(0.5f, 1));
        MenuUi.Button(world, box, "Back", "Back", new Vector2(0.5f, 1), new Vector2(120, -26), new Vector2(200, 60), handler.OnButtonClick, MenuUi.Muted, 26, new Vector2(0.5f, 1));
    }

    /// <summary>
    /// Takes the coin display as well as the main menu, because both lie outside this panel and the
    /// handler can't reach them through it.
    /// </summary>
    private static void Exit(World world, SceneObject panel, SceneObject main, SceneObject coins)
    {
        var handler = panel.Add(new ExitParent { exitParent = panel, mainMenuParent = main, totalCoinsParent = coins });
        var box = MenuUi.Panel(world, panel, "ExitBox", new Vector2(600, 300));
        MenuUi.Label(world, box, "ExitTitle", "Leave Downtrack?", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(560, 60), 44, pivot: new Vector2(0.5f, 0));
        // "No" is made first, so the first arrow or Enter focuses it: a stray press never leaves the game.
        MenuUi.Button(world, box, "No", "No", new Vector2(0.5f, 1), new Vector2(120, -40), new Vector2(200, 70), handler.OnButtonClick, MenuUi.Calm, 32, new Vector2(0.5f, 1));
        MenuUi.Button(world, box, "Yes", "Yes", new Vector2(0.5f, 1), new Vector2(-120, -40), new Vector2(200, 70), handler.OnButtonClick, MenuUi.Danger, 32, new Vector2(0.5f, 1));
    }

    /// <summary>Three racers on a slowly turning podium under a warm evening sky.</summary>
    private static SceneObject Backdrop(World world)
    {
        // Returned to Build, which passes it to the racer selection and gives it the
        // MenuCameraHome component.
        var camera = world.Create("Main Camera");
        camera.Tag = MainCamera.Tag;
        // The same pose that MenuCameraHome steers back to, so the camera doesn't move when the
        // menu first opens.
        camera.Transform.Position = CameraHome;
        camera.Transform.EulerAngles = CameraAngles;
        // The fog is complete at 260, before the far plane at 300, so distant ground has faded out
        // by the time it is clipped.
        camera.Add(new Camera { IsMain = true, FieldOfView = 50, Far = 300, Background = Color.FromBytes(84, 140, 220), FogColor = Color.FromBytes(240, 196, 160), FogStart = 40, FogEnd = 260 });
        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(40, -30, 0);
        sun.Add(new DirectionalLight { Color = Color.FromBytes(255, 236, 210), Intensity = 1f });
        sun.Add(new AmbientLight { Color = Color.FromBytes(170, 170, 210), Intensity = 0.5f });

        var ground = world.Create("Ground");
        // The ground and the road run on past the fog's end, so the road fades into the haze instead of stopping
        // short against the sky behind the podium.
        ground.Transform.Position = new Vector3(0, -0.6f, 150);
        // The slab is 1 thick round -0.6, which puts its top at -0.1, and it reaches from -60 to
        // 360 in z.
        ground.Add(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(400, 1, 420), Color.FromBytes(110, 160, 96)) });
        var road = world.Create("Road");
        road.Transform.Position = new Vector3(0, -0.08f, 161);
        // The road's top lies at -0.03, which is 0.07 above the ground, so the surfaces don't
        // flicker through each other. It runs from z 11 to 311 and so begins behind the podium.
        road.Add(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(12, 0.1f, 300), Color.FromBytes(90, 92, 104)) });

        var podium = world.Create("Podium");
        podium.Transform.Position = new Vector3(0.5f, 0, 0);
        // The base reaches from 0 to 0.4 and the orange disc from 0.4 to 0.5, the height on which
        // the racers are placed below.
        podium.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder()
                .AddCylinder(Matrix4x4.CreateTranslation(0, 0.2f, 0), 4.2f, 0.4f, 40, Color.FromBytes(235, 235, 245))
                .AddCylinder(Matrix4x4.CreateTranslation(0, 0.45f, 0), 3.8f, 0.1f, 40, Palette.Orange.ToColor())
                .Build("Podium"),
        });
        podium.Add(new Turntable { DegreesPerSecond = 14 });
        // Indexes into the racer models, so there must be at least nine of them.
        int[] shown = { 0, 4, 8 };
        for (int i = 0; i < shown.Length; i++)
        {
            // Spreads the racers evenly: three of them stand at 0, 120 and 240 degrees, and
            // another entry in shown would be spaced without further changes.
            float angle = i * MathF.Tau / shown.Length;
            var racer = world.Create(RacerModels.Names[shown[i]], podium);
            // A circle of radius 2.4 on the podium's disc of 3.8. Racer 0 stands at x 0, z 2.4 and
            // racer 1 at about x 2.08, z -1.2. As children of the podium they are carried round
            // with it.
            racer.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * 2.4f, 0.5f + RacerModels.Radius, MathF.Cos(angle) * 2.4f);
            // The yaw follows the racer's place on the circle plus 90 degrees, so they stand in
            // the same way to the centre: 90, 210 and 330.
            racer.Transform.LocalEulerAngles = new Vector3(0, angle * Euler.RadToDeg + 90, 0);
            racer.Add(new MeshRenderer { Mesh = RacerMeshes.Get(shown[i]) });
        }
        return camera;
    }
}

/// <summary>Turns its object about the vertical at a steady rate of game time (a menu backdrop).</summary>
internal sealed class Turntable : Component
{
    /// <summary>
    /// Degrees per second. Both uses in the menu set their own rate, 24 for the pedestals and 14
    /// for the podium.
    /// </summary>
    public float DegreesPerSecond = 10;

    /// <summary>
    /// Scaling by the frame's time keeps the speed the same at any frame rate: at 14 degrees a
    /// second, a frame of a sixtieth turns about 0.23 degrees.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Hides its targets while any of the panels shows, and shows them again once none does.</summary>
internal sealed class HiddenWhileShown : Component
{
    /// <summary>
    /// Both lists default to empty. Without targets nothing happens, and without panels the targets
    /// are kept shown.
    /// </summary>
    public SceneObject[] Targets = Array.Empty<SceneObject>();
    public SceneObject[] Panels = Array.Empty<SceneObject>();

    /// <summary>
    /// A panel counts as shown only if its parents are active too, while a target is compared by
    /// its own flag. That flag is the one SetActive changes, so the call is made on a real change
    /// and not in every frame.
    /// </summary>
    protected override void OnFrame()
    {
        bool covered = false;
        foreach (var panel in Panels) covered |= panel.ActiveInHierarchy;
        foreach (var target in Targets)
            if (target.ActiveSelf == covered) target.SetActive(!covered);
    }
}

/// <summary>Brings the menu camera back to the podium whenever neither the racer selection nor its pop-ups show.</summary>
internal sealed class MenuCameraHome : Component
{
    /// <summary>
    /// With an empty list nothing holds the camera back, and it goes home at once.
    /// </summary>
    public SceneObject[] RacerPanels = Array.Empty<SceneObject>();
    /// <summary>
    /// Units per second, the same figure the racer selection gets as playerCamSpeed, so the way
    /// back matches the way there.
    /// </summary>
    public float Speed = 60f;

    /// <summary>
    /// Moves in a straight line at a fixed speed and leaves early while a racer panel shows. The
    /// home position is a world position; comparing it with the local one works because the camera
    /// has no parent.
    /// </summary>
    protected override void OnFrame()
    {
        foreach (var panel in RacerPanels)
            if (panel.ActiveInHierarchy) return;
        var p = Transform.LocalPosition;
        var d = MenuScene.CameraHome - p;
        float step = Speed * Time.DeltaTime;
        // Lands exactly on the target when the rest is no longer than a step, so it can't
        // overshoot and swing about. With a step of 1 and 2.5 to go, it moves 1, moves 1, then
        // lands. At home the distance is 0, which takes the first branch and avoids normalising a
        // zero vector, which would give NaN.
        Transform.LocalPosition = d.Length() <= step ? MenuScene.CameraHome : p + Vector3.Normalize(d) * step;
    }
}

/// <summary>Keeps one object shown exactly while another is (the track choice with the racer selection's play button).</summary>
internal sealed class ShownWith : Component
{
    public SceneObject? Source;
    public SceneObject? Target;

    /// <summary>
    /// Compares the objects' own flags, so hiding a parent panel doesn't count as a change of the
    /// source. Until both objects are set, it does nothing.
    /// </summary>
    protected override void OnFrame()
    {
        if (Source is null || Target is null) return;
        if (Target.ActiveSelf != Source.ActiveSelf) Target.SetActive(Source.ActiveSelf);
    }
}

/// <summary>The confirmation shows the price being charged each time it opens.</summary>
internal sealed class PriceOnShow : Component
{
    public UiText? Label;

    /// <summary>
    /// Reads the static cost at the moment of enabling, so it must be set before the pop-up is
    /// shown; a change while it is open isn't picked up.
    /// </summary>
    protected override void OnEnabled() => Label?.SetNumber(buyPopUP.PlayerCost);
}

/// <summary>The missions panel's stage number, 1 to 10 (10 after the last stage is done).</summary>
internal sealed class StageNumber : Component
{
    public UiText? Label;

    /// <summary>
    /// Read in each frame, so a newly reached stage appears without the panel being reopened. The
    /// clamp turns a stored 0 into 1 and holds anything past Missions.LastStage at that stage.
    /// </summary>
    protected override void OnFrame() => Label?.SetNumber(Math.Clamp(Context.Settings.GetInt(ProgressKeys.Mission), 1, Missions.LastStage));
}
