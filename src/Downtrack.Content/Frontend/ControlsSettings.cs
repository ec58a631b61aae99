/*
 * Builds the controls page of the settings as a tree of UI objects under one box and hands that
 * box back hidden. Build makes the ControlsPage component first, because the buttons take its
 * click handler and the slider tracks keep a reference to it. It then stores the widgets it makes
 * in the page's fields and arrays, so the page can update them later. SliderTrack makes the bar
 * for the three sensitivity rows and, through StickTrack, for the dead-zone row; a device number
 * tells the bars apart. Preview draws the road strip from plain rectangles and hands its moving
 * parts to a SteeringPreview component.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Frontend;

/// <summary>
/// The settings panel's Controls page ("ControlsBox", beside "SettingsBox" in the same screen): steering
/// sensitivity sliders for the mouse, the keys and the gamepad, the dead-zone slider with the stick's live
/// position, a live preview strip, and the remapping list with "Reset to defaults".
/// </summary>
internal static class ControlsSettings
{
    /// <summary>
    /// Serves as anchor and as pivot, so an offset given with it is the distance right and down
    /// from the parent's top left corner to the widget's own.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Color Track = Color.FromBytes(34, 40, 58);
    private static readonly Color Road = Color.FromBytes(92, 98, 112);

    /// <summary>
    /// The box goes under the same screen as settingsBox, so the two can be swapped while the
    /// screen behind them stays. The caller has to open the returned box, and settingsBox must
    /// exist before this runs.
    /// </summary>
    public static SceneObject Build(World world, SceneObject screen, SceneObject settingsBox)
    {
        var box = MenuUi.Panel(world, screen, "ControlsBox", new Vector2(1180, 660));
        var page = box.Add(new ControlsPage { SettingsBox = settingsBox, ControlsBox = box, KeyColor = MenuUi.Calm, WaitingColor = MenuUi.Accent });
        MenuUi.Label(world, box, "ControlsTitle", "Controls", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(600, 54), 40, pivot: new Vector2(0.5f, 0));

        MenuUi.Label(world, box, "SensitivityHeading", "Steering sensitivity", TopLeft, new Vector2(40, 78), new Vector2(560, 34), 24, MenuUi.Gold, TextAlign.Left, TopLeft);
        string[] devices = { "Mouse", "Keys", "Gamepad" };
        // Runs parallel to devices. The index is also the slider's device number and the slot in
        // the page's sensitivity arrays, so a reordering has to be made in every one of these
        // places.
        string[] names = { "MouseSensitivity", "KeysSensitivity", "PadSensitivity" };
        for (int i = 0; i < 3; i++)
        {
            // Rows start at 118, 182 and 246; at 48 high they leave gaps of 16.
            float y = 118 + i * 64;
            MenuUi.Label(world, box, names[i] + "Label", devices[i], TopLeft, new Vector2(40, y), new Vector2(170, 48), 26, align: TextAlign.Left, pivot: TopLeft);
            MenuUi.Button(world, box, names[i] + "Down", "–", TopLeft, new Vector2(214, y), new Vector2(52, 48), page.OnButtonClick, MenuUi.Calm, 32, TopLeft);
            // Across the row, the label takes 40 to 210, the minus button 214 to 266, the track
            // 276 to 536 and the plus button 546 to 598. A wider track would run under the plus
            // button.
            var track = SliderTrack(world, box, names[i] + "Slider", new Vector2(276, y), page, i);
            var fill = world.Create("Fill", track);
            fill.Add(new UiRect().Fill());
            // The fill and the knob let the pointer through, so a press on either of them still
            // reaches the track, which carries the SettingSlider.
            page.sensitivityFills[i] = fill.Add(new UiFillImage { Color = MenuUi.Accent, CornerRadius = 10, BlocksPointer = false });
            var knob = world.Create("Knob", track);
            // Starts on the track's left edge at mid height. The page keeps the rectangle, not the
            // object, because the position is what changes with the value.
            page.sensitivityKnobs[i] = knob.Add(new UiRect().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(12, 44)));
            knob.Add(new UiImage { Color = MenuUi.Ink, CornerRadius = 6, BlocksPointer = false });
            page.sensitivityValues[i] = MenuUi.Label(world, track, names[i] + "Value", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 44), 24);
            MenuUi.Button(world, box, names[i] + "Up", "+", TopLeft, new Vector2(546, y), new Vector2(52, 48), page.OnButtonClick, MenuUi.Calm, 32, TopLeft);
        }

        // The fourth row of the same grid, at 310.
        float dzY = 118 + 3 * 64;
        MenuUi.Label(world, box, "DeadzoneLabel", "Dead zone", TopLeft, new Vector2(40, dzY), new Vector2(170, 48), 26, align: TextAlign.Left, pivot: TopLeft);
        MenuUi.Button(world, box, "DeadzoneDown", "–", TopLeft, new Vector2(214, dzY), new Vector2(52, 48), page.OnButtonClick, MenuUi.Calm, 32, TopLeft);
        // The out argument fills the page's value label in the same call, so both page fields are
        // set once this returns.
        page.stickView = StickTrack(world, box, new Vector2(276, dzY), page, out page.deadzoneValue);
        MenuUi.Button(world, box, "DeadzoneUp", "+", TopLeft, new Vector2(546, dzY), new Vector2(52, 48), page.OnButtonClick, MenuUi.Calm, 32, TopLeft);

        MenuUi.Label(world, box, "PreviewLabel", "Live preview: drag on the road, or steer with the keys or the stick", TopLeft, new Vector2(40, 378), new Vector2(560, 28), 17, align: TextAlign.Left, pivot: TopLeft);
        // The strip hangs from its top centre: 260 wide round 318 gives 188 to 448, and 220 high
        // from 414 ends at 634, inside the box's 660.
        Preview(world, box, new Vector2(318, 414));

        MenuUi.Label(world, box, "KeysHeading", "Keys", TopLeft, new Vector2(650, 78), new Vector2(480, 34), 24, MenuUi.Gold, TextAlign.Left, TopLeft);
        // Must stay in the order of ControlSettings.Actions: entry j names the button, while the
        // caption comes from action j. The loop also needs at least four actions there.
        string[] remapButtons = { "RemapGoFast", "RemapSteerLeft", "RemapSteerRight", "RemapBack" };
        for (int j = 0; j < 4; j++)
        {
            float y = 118 + j * 64;
            var action = ControlSettings.Actions[j];
            MenuUi.Label(world, box, remapButtons[j] + "Label", ControlSettings.Label(action), TopLeft, new Vector2(650, y), new Vector2(220, 48), 26, align: TextAlign.Left, pivot: TopLeft);
            var b = MenuUi.Button(world, box, remapButtons[j], "", TopLeft, new Vector2(880, y), new Vector2(260, 52), page.OnButtonClick, MenuUi.Calm, 26, TopLeft);
            // Relies on MenuUi.Button putting its text object first among the button's children.
            // The button is made with an empty text, and the page writes the key's name through
            // this reference.
            page.keyLabels[j] = b.Transform.GetChild(0).Object.Get<UiText>();
            page.keyButtons[j] = b.Get<UiImage>();
        }
        page.hint = MenuUi.Label(world, box, "RemapHint", ControlsPage.Hint, TopLeft, new Vector2(650, 378), new Vector2(490, 30), 20, MenuUi.Ink, TextAlign.Left, TopLeft);
        MenuUi.Button(world, box, "ResetControls", "Reset to defaults", TopLeft, new Vector2(650, 424), new Vector2(300, 56), page.OnButtonClick, MenuUi.Danger, 24, TopLeft);
        MenuUi.Label(world, box, "ControlsNote", "Up goes fast too while no action has it.\nPad: A goes fast, stick or d-pad steers, B is back.", TopLeft, new Vector2(650, 500), new Vector2(490, 56), 18, MenuUi.Ink, TextAlign.Left, TopLeft);
        MenuUi.Button(world, box, "ControlsBack", "Back", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(200, 56), page.OnButtonClick, MenuUi.Muted, 26, new Vector2(0.5f, 1));
        // Hidden last, once the tree is complete. The settings box's "Controls" button shows it by
        // swapping the two boxes.
        box.SetActive(false);
        return box;
    }

    /// <summary>
    /// Makes the bare bar with its slider; the caller adds what moves on it. Devices 0 to 2 are the
    /// sensitivity rows and 3 is the dead zone, which asks for a narrower bar to leave room for its
    /// value.
    /// </summary>
    private static SceneObject SliderTrack(World world, SceneObject box, string name, Vector2 at, ControlsPage page, int device, float width = 260)
    {
        var track = world.Create(name, box);
        track.Add(new UiRect().Place(TopLeft, at, new Vector2(width, 48), TopLeft));
        track.Add(new UiImage { Color = Track, CornerRadius = 10 });
        track.Add(new SettingSlider { Page = page, Device = device });
        return track;
    }

    /// <summary>
    /// The value label goes into the box beside the track, at 470 to 540, between the track's end
    /// at 466 and the plus button at 546. The band and the dot are the track's children and are
    /// placed from its centre.
    /// </summary>
    private static StickView StickTrack(World world, SceneObject box, Vector2 at, ControlsPage page, out UiText value)
    {
        var track = SliderTrack(world, box, "DeadzoneSlider", at, page, 3, 190);
        var centre = new Vector2(0.5f, 0.5f);
        var line = world.Create("StickTravel", track);
        // The line is 180 wide, twice the HalfWidth of 90 given to the StickView below, and leaves
        // 5 free at either end of the 190 track. Change the three numbers together.
        line.Add(new UiRect().Place(centre, Vector2.Zero, new Vector2(180, 4)));
        line.Add(new UiImage { Color = MenuUi.Muted, BlocksPointer = false });
        var band = world.Create("DeadzoneBand", track);
        var bandRect = band.Add(new UiRect().Place(centre, Vector2.Zero, new Vector2(40, 40)));
        band.Add(new UiImage { Color = new Color(0.23f, 0.46f, 0.84f, 0.55f), CornerRadius = 6, BlocksPointer = false });
        value = MenuUi.Label(world, box, "DeadzoneValue", "", TopLeft, new Vector2(at.X + 194, at.Y), new Vector2(70, 48), 22, MenuUi.Ink, TextAlign.Center, TopLeft);
        var dot = world.Create("StickDot", track);
        var dotRect = dot.Add(new UiRect().Place(centre, Vector2.Zero, new Vector2(22, 22)));
        var dotImage = dot.Add(new UiImage { Color = MenuUi.Ink, CornerRadius = 11, BlocksPointer = false });
        return track.Add(new StickView { Band = bandRect, Dot = dotRect, DotImage = dotImage, HalfWidth = 90 });
    }

    /// <summary>A strip of kerbed road with lane dashes and a small racer seen from behind.</summary>
    private static void Preview(World world, SceneObject box, Vector2 topCentre)
    {
        var strip = world.Create("SteeringPreview", box);
        strip.Add(new UiRect().Place(TopLeft, topCentre, new Vector2(260, 220), new Vector2(0.5f, 0)));
        strip.Add(new UiImage { Color = Road, CornerRadius = 4 });
        // Half the strip is 130 and a kerb takes 10, so the kerbs' inner edges lie 120 from the
        // middle; 118 stays just inside them. DashSpacing has to equal the step of 50 used to
        // place the dashes.
        var preview = strip.Add(new SteeringPreview { HalfWidth = 118, DashSpacing = 50 });
        foreach (float side in new[] { 0f, 1f })
        {
            var kerb = world.Create(side == 0 ? "KerbLeft" : "KerbRight", strip);
            // The side value, 0 or 1, is also the horizontal anchor, and the vertical anchors 0
            // and 1 stretch the kerb over the strip's height. The offsets make it 10 wide and
            // growing inwards: 0 to 10 on the left, -10 to 0 on the right.
            kerb.Add(new UiRect
            {
                AnchorMin = new Vector2(side, 0), AnchorMax = new Vector2(side, 1),
                OffsetMin = new Vector2(side == 0 ? 0 : -10, 0), OffsetMax = new Vector2(side == 0 ? 10 : 0, 0),
            });
            kerb.Add(new UiImage { Color = MenuUi.Danger, BlocksPointer = false });
        }
        var dashes = new UiRect?[4];
        for (int i = 0; i < dashes.Length; i++)
        {
            var dash = world.Create($"Dash{i}", strip);
            // Dashes start at 0, 50, 100 and 150, each 20 long, so the last ends at 170 within the
            // strip's 220.
            dashes[i] = dash.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, i * 50), new Vector2(6, 20), new Vector2(0.5f, 0)));
            dash.Add(new UiImage { Color = MenuUi.Ink, BlocksPointer = false });
        }
        preview.Dashes = dashes;

        var racer = world.Create("PreviewRacer", strip);
        // The preview holds this rectangle alone. Rider, helmet, tyre and groove are its children,
        // so moving it moves the whole figure.
        preview.Racer = racer.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(20, 46), new Vector2(0.5f, 0)));
        var rider = world.Create("Rider", racer);
        // Pivoted at the bottom and offset upwards, so the rider stands above the tyre, from -20
        // to -2. The helmet below covers -30 to -18 and overlaps the rider by 2, which leaves no
        // gap between them.
        rider.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, -2), new Vector2(14, 18), new Vector2(0.5f, 1)));
        rider.Add(new UiImage { Color = Color.FromBytes(240, 196, 40), CornerRadius = 5, BlocksPointer = false });
        var helmet = world.Create("Helmet", racer);
        helmet.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(12, 12), new Vector2(0.5f, 1)));
        helmet.Add(new UiImage { Color = MenuUi.Danger, CornerRadius = 6, BlocksPointer = false });
        var tyre = world.Create("Tyre", racer);
        tyre.Add(new UiRect().Fill());
        tyre.Add(new UiImage { Color = Color.FromBytes(24, 24, 28), CornerRadius = 8, BlocksPointer = false });
        var groove = world.Create("Groove", racer);
        groove.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 40)));
        groove.Add(new UiImage { Color = MenuUi.Accent, BlocksPointer = false });
    }
}
