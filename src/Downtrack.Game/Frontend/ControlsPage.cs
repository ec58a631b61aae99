using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The settings panel's Controls page: a steering sensitivity per device and the stick's dead zone (each a
/// slider with "–" / "+" buttons), and the remapping list. A remap button asks for the next key ("press a key…";
/// the keyboard's Escape or gamepad B cancels); a key another action has is swapped with this action's old key.
/// Every change is written to its key and handed to the input bindings at once. Buttons: "MouseSensitivityDown" /
/// "Up", "KeysSensitivityDown" / "Up", "PadSensitivityDown" / "Up", "DeadzoneDown" / "Up", "RemapGoFast",
/// "RemapSteerLeft", "RemapSteerRight", "RemapBack", "ResetControls", "ControlsBack" (back to the settings, as
/// the back key does).
/// </summary>
public sealed class ControlsPage : Component
{
    public const int SensitivityStep = 25;
    public const int DeadzoneStep = 5;
    public const string PressAKey = "press a key…";
    public const string Hint = "Click an action, then press its new key";
    public const string HintWaiting = "Escape or pad B cancels";

    public SceneObject? SettingsBox;
    public SceneObject? ControlsBox;
    /// <summary>Mouse, keys, pad: the sliders' value labels and fills.</summary>
    public UiText?[] sensitivityValues = new UiText?[3];
    public UiFillImage?[] sensitivityFills = new UiFillImage?[3];
    /// <summary>The sliders' knobs, anchored where the fill ends.</summary>
    public UiRect?[] sensitivityKnobs = new UiRect?[3];
    public UiText? deadzoneValue;
    public StickView? stickView;
    /// <summary>Go fast, steer left, steer right, back: the remap buttons' labels.</summary>
    public UiText?[] keyLabels = new UiText?[4];
    /// <summary>The remap buttons' images: the one waiting for its key shows <see cref="WaitingColor"/>.</summary>
    public UiImage?[] keyButtons = new UiImage?[4];
    public Color KeyColor = Color.FromBytes(58, 118, 214);
    public Color WaitingColor = Color.FromBytes(247, 140, 40);
    public UiText? hint;

    private ControlAction? _waitingFor;
    private readonly int[] _shown = { -1, -1, -1, -1 };
    private readonly Key[] _shownKeys = new Key[4];

    /// <summary>The action waiting for its new key, if any.</summary>
    public ControlAction? WaitingFor => _waitingFor;

    /// <summary>The frame in which the back key last took the page back to the settings (-1: never).</summary>
    public long WentBackAt { get; private set; } = -1;

    public void OnButtonClick(string ButtonName)
    {
        var store = Context.Settings;
        switch (ButtonName)
        {
            case "MouseSensitivityDown": StepSensitivity(0, -1); break;
            case "MouseSensitivityUp": StepSensitivity(0, 1); break;
            case "KeysSensitivityDown": StepSensitivity(1, -1); break;
            case "KeysSensitivityUp": StepSensitivity(1, 1); break;
            case "PadSensitivityDown": StepSensitivity(2, -1); break;
            case "PadSensitivityUp": StepSensitivity(2, 1); break;
            case "DeadzoneDown": SetDeadzone(ControlSettings.Deadzone(store) - DeadzoneStep); break;
            case "DeadzoneUp": SetDeadzone(ControlSettings.Deadzone(store) + DeadzoneStep); break;
            case "RemapGoFast": BeginRemap(ControlAction.GoFast); break;
            case "RemapSteerLeft": BeginRemap(ControlAction.SteerLeft); break;
            case "RemapSteerRight": BeginRemap(ControlAction.SteerRight); break;
            case "RemapBack": BeginRemap(ControlAction.Back); break;
            case "ResetControls":
                StopRemap();
                ControlSettings.ResetToDefaults(store);
                Changed();
                break;
            case "ControlsBack":
                StopRemap();
                ControlsBox?.SetActive(false);
                SettingsBox?.SetActive(true);
                break;
            default: return;
        }
        SoundController.Static?.playSoundFromName("Click");
    }

    /// <summary>Sets a sensitivity (0 mouse, 1 keys, 2 pad) in percent, clamped to its range, and applies it.</summary>
    public void SetSensitivity(int device, int percent)
    {
        Context.Settings.SetInt(ControlSettings.SensitivityKeys[device], Math.Clamp(percent, ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity));
        Changed();
    }

    public void SetDeadzone(int percent)
    {
        Context.Settings.SetInt(ControlSettings.PadDeadzone, Math.Clamp(percent, ControlSettings.MinDeadzone, ControlSettings.MaxDeadzone));
        Changed();
    }

    private void StepSensitivity(int device, int direction) =>
        SetSensitivity(device, ControlSettings.Sensitivity(Context.Settings, ControlSettings.SensitivityKeys[device]) + direction * SensitivityStep);

    private void BeginRemap(ControlAction action)
    {
        _waitingFor = action;
        Input.Capture.Begin();
        Refresh();
    }

    private void StopRemap()
    {
        if (_waitingFor is null) return;
        _waitingFor = null;
        Input.Capture.Stop();
        Refresh();
    }

    private void Changed()
    {
        ControlSettings.Apply(Context);
        Refresh();
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled() => LeaveCapture();

    // A page that goes away with its scene must not leave the next scene's first key taken.
    protected override void OnDestroyed() => LeaveCapture();

    private void LeaveCapture()
    {
        if (_waitingFor is null) return;
        _waitingFor = null;
        Input.Capture.Stop();
    }

    protected override void OnFrame()
    {
        if (_waitingFor is { } action && Input.Capture.Answered)
        {
            _waitingFor = null;
            var key = Input.Capture.Take();
            if (key != Key.None) ControlSettings.Assign(Context.Settings, action, key);
            SoundController.Static?.playSoundFromName("Click");
            Changed();
        }
        else if (_waitingFor is not null && !Input.Capture.Waiting) StopRemap();   // someone else took the capture
        else if (Input.WentDown(Key.Escape))
        {
            // The back key (a capture's cancel never reaches here) goes back to the settings.
            WentBackAt = Time.FrameCount;
            OnButtonClick("ControlsBack");
        }
        else Refresh();   // a value set elsewhere (a drag on a slider)
    }

    /// <summary>Brings the labels and fills up to the store; a label's text is made only when its value changed.</summary>
    private void Refresh()
    {
        var store = Context.Settings;
        for (int i = 0; i < 3; i++)
        {
            int v = ControlSettings.Sensitivity(store, ControlSettings.SensitivityKeys[i]);
            sensitivityValues[i]?.SetNumber(v, " %");
            float part = (v - ControlSettings.MinSensitivity) / (float)(ControlSettings.MaxSensitivity - ControlSettings.MinSensitivity);
            if (sensitivityFills[i] is { } fill) fill.FillAmount = part;
            if (sensitivityKnobs[i] is { } knob) knob.AnchorMin = knob.AnchorMax = new Vector2(part, 0.5f);
        }
        int dz = ControlSettings.Deadzone(store);
        deadzoneValue?.SetNumber(dz, " %");
        if (stickView is not null) stickView.DeadZone = dz / 100f;
        for (int i = 0; i < 4; i++)
        {
            var action = ControlSettings.Actions[i];
            if (keyButtons[i] is { } image) image.Color = _waitingFor == action ? WaitingColor : KeyColor;
            var label = keyLabels[i];
            if (label is null) continue;
            if (_waitingFor == action)
            {
                if (_shown[i] != -2) { label.Text = PressAKey; _shown[i] = -2; }
                continue;
            }
            var key = ControlSettings.KeyOf(store, action);
            if (_shown[i] == 1 && _shownKeys[i] == key) continue;
            label.Text = KeyTable.NameOf(key);
            _shown[i] = 1;
            _shownKeys[i] = key;
        }
        if (hint is not null)
        {
            var text = _waitingFor is null ? Hint : HintWaiting;
            if (!ReferenceEquals(hint.Text, text)) hint.Text = text;
        }
    }
}

/// <summary>
/// A slider's track: a press or a drag on it sets the value under the pointer (rounded to the step) through the
/// Controls page. <see cref="Device"/> 0..2 is a sensitivity, 3 the dead zone.
/// </summary>
public sealed class SettingSlider : Component, IUiDragHandler
{
    public ControlsPage? Page;
    public int Device;

    public void OnBeginDrag(Vector2 pointer) => Set(pointer);
    public void OnDrag(Vector2 pointer) => Set(pointer);
    public void OnEndDrag(Vector2 pointer) { }

    private void Set(Vector2 pointer)
    {
        var rect = Get<UiRect>();
        if (Page is null || rect is null || rect.ScreenRect.Width <= 0) return;
        float t = Math.Clamp((pointer.X - rect.ScreenRect.X) / rect.ScreenRect.Width, 0f, 1f);
        if (Device == 3)
        {
            int dz = (int)MathF.Round(t * ControlSettings.MaxDeadzone / ControlsPage.DeadzoneStep) * ControlsPage.DeadzoneStep;
            Page.SetDeadzone(dz);
            return;
        }
        const int span = ControlSettings.MaxSensitivity - ControlSettings.MinSensitivity;
        int v = ControlSettings.MinSensitivity + (int)MathF.Round(t * span / ControlsPage.SensitivityStep) * ControlsPage.SensitivityStep;
        Page.SetSensitivity(Device, v);
    }
}

/// <summary>
/// The dead-zone slider's picture of the stick: the band of travel that reads as centred, and a dot where the
/// stick is now (grey inside the band, gold where it steers).
/// </summary>
public sealed class StickView : Component
{
    public UiRect? Band;
    public UiRect? Dot;
    public UiImage? DotImage;
    public Color Inside = new(0.6f, 0.62f, 0.68f);
    public Color Outside = Color.FromBytes(255, 212, 64);
    /// <summary>The dead zone as a part of the stick's travel (0 to 0.5).</summary>
    public float DeadZone = 0.15f;
    /// <summary>Reference pixels from the track's centre to its end.</summary>
    public float HalfWidth = 130;

    protected override void OnFrame()
    {
        float x = Input.StickX;
        if (Band is not null)
        {
            float half = DeadZone * HalfWidth;
            Band.OffsetMin = new Vector2(-half, Band.OffsetMin.Y);
            Band.OffsetMax = new Vector2(half, Band.OffsetMax.Y);
        }
        if (Dot is not null)
        {
            float w = Dot.OffsetMax.X - Dot.OffsetMin.X;
            Dot.OffsetMin = new Vector2(x * HalfWidth - w / 2, Dot.OffsetMin.Y);
            Dot.OffsetMax = new Vector2(x * HalfWidth + w / 2, Dot.OffsetMax.Y);
        }
        if (DotImage is not null) DotImage.Color = MathF.Abs(x) > DeadZone ? Outside : Inside;
    }
}

/// <summary>
/// The Controls page's live preview: a small racer on a strip of road, steered by touch 0's drag as the race
/// steers (the same drag turn, 150 units a second down a road 20 wide), so each device's sensitivity shows as it
/// is set. The keys and the stick steer it whenever they drag; the mouse when its drag began on the strip. A racer
/// that leaves the road starts again in the middle, facing down the road.
/// </summary>
public sealed class SteeringPreview : Component, IUiDragHandler
{
    public const float Gain = 5000f;
    public const float Speed = 150f;
    public const float RoadHalfWidth = 10f;

    public UiRect? Racer;
    /// <summary>The lane dashes, moved down the strip to show the speed.</summary>
    public UiRect?[] Dashes = Array.Empty<UiRect?>();
    /// <summary>Reference pixels from the strip's centre to the road's edge.</summary>
    public float HalfWidth = 120;
    public float DashSpacing = 60;

    private bool _mouseDrag;
    private float _scroll;

    /// <summary>Sideways place on the road (−10 to 10) and heading in degrees (positive: right).</summary>
    public float X { get; private set; }
    public float Heading { get; private set; }

    public void OnBeginDrag(Vector2 pointer) => _mouseDrag = !Input.PointerSynthetic;
    public void OnDrag(Vector2 pointer) { }
    public void OnEndDrag(Vector2 pointer) => _mouseDrag = false;

    protected override void OnDisabled()
    {
        _mouseDrag = false;
        X = Heading = 0;
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        bool steering = Input.PointerHeld && (Input.PointerSynthetic || _mouseDrag);
        if (steering && DragTurn.TryGetDrag(Input, out float dx)) Heading += DragTurn.Degrees(dt, dx, Gain);
        X += Speed * MathF.Sin(Heading * (MathF.PI / 180f)) * dt;
        if (MathF.Abs(X) > RoadHalfWidth || !float.IsFinite(X)) X = Heading = 0;
        if (Racer is not null)
        {
            float w = Racer.OffsetMax.X - Racer.OffsetMin.X;
            float px = X / RoadHalfWidth * HalfWidth;
            Racer.OffsetMin = new Vector2(px - w / 2, Racer.OffsetMin.Y);
            Racer.OffsetMax = new Vector2(px + w / 2, Racer.OffsetMax.Y);
        }
        // Dashes pass at 300 reference pixels a second, enough to read as motion.
        _scroll = (_scroll + Speed * 2f * dt) % DashSpacing;
        for (int i = 0; i < Dashes.Length; i++)
        {
            var d = Dashes[i];
            if (d is null) continue;
            float h = d.OffsetMax.Y - d.OffsetMin.Y;
            float y = i * DashSpacing + _scroll;
            d.OffsetMin = new Vector2(d.OffsetMin.X, y);
            d.OffsetMax = new Vector2(d.OffsetMax.X, y + h);
        }
    }
}

/// <summary>
/// The race help's line of keys, written from the player's key bindings each time the help shows:
/// "Keyboard: hold Space or Up, steer with Left / Right.  Pad: A and the stick.  Escape: quit" with the defaults.
/// </summary>
public sealed class KeysHelp : Component
{
    public UiText? label;

    protected override void OnEnabled()
    {
        if (label is not null) label.Text = Text(Context.Settings, Input.Bindings);
    }

    public static string Text(SettingsStore store, InputBindings bindings)
    {
        var goFast = ControlSettings.KeyOf(store, ControlAction.GoFast);
        bool up = (bindings.Hold & ControlSettings.SecondGoFastKey) != 0 && goFast != ControlSettings.SecondGoFastKey;
        return "Keyboard: hold " + KeyTable.NameOf(goFast) + (up ? " or Up" : "")
            + ", steer with " + KeyTable.NameOf(ControlSettings.KeyOf(store, ControlAction.SteerLeft)) + " / " + KeyTable.NameOf(ControlSettings.KeyOf(store, ControlAction.SteerRight))
            + ".  Pad: A and the stick.  " + KeyTable.NameOf(ControlSettings.KeyOf(store, ControlAction.Back)) + ": quit";
    }
}
