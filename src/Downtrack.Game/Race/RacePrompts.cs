using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Tells the player what is going on at the start of a race: "Hold to go" (with the keys) until the first
/// press releases the race, and after a restart for leaving the road or the height band a short "Off the
/// track!" over the new start. It only shows and hides its two panels; the race's timing is the player's.
/// </summary>
public sealed class RacePrompts : Component
{
    public const string HoldText = "Hold to go";
    public const string HoldKeysText = "mouse button, Space, Up or pad A";
    public const string OffTrackText = "Off the track!";

    /// <summary>The "Hold to go" panel, shown until the race is released.</summary>
    public SceneObject? holdPrompt;
    /// <summary>The prompt's line of keys: the player's own go-fast keys.</summary>
    public UiText? holdKeys;
    /// <summary>The "Off the track!" panel, shown for <see cref="messageSeconds"/> after an off-track restart.</summary>
    public SceneObject? offTrackMessage;
    public float messageSeconds = 1.6f;

    /// <summary>Set when the player leaves the height band, so the race it restarts into can say why.</summary>
    internal static bool restartedOffTrack;

    private float _messageLeft;

    public bool ShowsHoldPrompt => holdPrompt is { ActiveSelf: true };
    public bool ShowsOffTrack => offTrackMessage is { ActiveSelf: true };

    protected override void OnCreated()
    {
        _messageLeft = restartedOffTrack ? messageSeconds : 0f;
        restartedOffTrack = false;
        offTrackMessage?.SetActive(_messageLeft > 0);
        holdPrompt?.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        if (holdKeys is not null) holdKeys.Text = HoldKeysFor(ControlSettings.KeyOf(Context.Settings, ControlAction.GoFast), Input.Bindings.Hold);
    }

    /// <summary>The keys line for a go-fast key and the keys that hold: "mouse button, W, Up or pad A".</summary>
    public static string HoldKeysFor(Key goFast, Key hold)
    {
        bool up = (hold & ControlSettings.SecondGoFastKey) != 0 && goFast != ControlSettings.SecondGoFastKey;
        if (goFast == Key.Space && up) return HoldKeysText;
        return "mouse button, " + KeyTable.NameOf(goFast) + (up ? ", Up" : "") + " or pad A";
    }

    protected override void OnFrame()
    {
        var player = Player.instance;
        bool released = player is { Animation.go: true } && !player.Object.IsDestroyed;
        if (holdPrompt is not null && holdPrompt.ActiveSelf == released) holdPrompt.SetActive(!released);

        if (_messageLeft > 0)
        {
            _messageLeft -= Time.UnscaledDeltaTime;
            if (_messageLeft <= 0) offTrackMessage?.SetActive(false);
        }
    }

    protected override void OnFixedStep()
    {
        // The same test that makes the player restart the race (a height that is not a number counts as out).
        if (Player.instance is not { } player || player.Object.IsDestroyed) return;
        float y = player.Transform.Position.Y;
        if (!(y <= Player.TopOfBand && y >= Player.BottomOfBand)) restartedOffTrack = true;
    }
}
