using System.Globalization;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The loading bar: fills in 2 s of game time, then loads the race. Its panel's buttons open the other game's
/// page ("rateus", "moregames") or ask for a scene named "1" ("play").
/// </summary>
public sealed class MainMenu2 : Component
{
    public UiFillImage? fillbar;
    public bool isSplash;
    private float fill1amout;
    /// <summary>The other game's page in the store (a setting of the content).</summary>
    public string otherGamePage = "";

    public float Progress => fill1amout;

    protected override void OnFrame()
    {
        if (!isSplash) return;
        fill1amout += Time.DeltaTime * 0.5f;
        if (fill1amout <= 1f)
        {
            if (fillbar is not null) fillbar.FillAmount = fill1amout;
            return;
        }
        Log.Info(fill1amout.ToString(CultureInfo.InvariantCulture));
        Context.Scenes.Load(1);
    }

    public void OnClick(string str)
    {
        if (str == "play") Context.Scenes.Load("1");
        if (str == "rateus") Context.App.OpenUrl(otherGamePage);
        if (str == "moregames") Context.App.OpenUrl(otherGamePage);
    }
}
