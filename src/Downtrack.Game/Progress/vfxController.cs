using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Stages the stars of the level-complete screen: clears the previous effects, then shows a background effect at
/// <see cref="Bgpos"/> and a star effect (a member of one of five sets) whose star controller reveals
/// <see cref="currentLevel"/> stars.
/// </summary>
public sealed class vfxController : Component
{
    public const int SetCount = 5;

    public Template?[] starFx01Prefabs = Array.Empty<Template?>();
    public Template?[] starFx02Prefabs = Array.Empty<Template?>();
    public Template?[] starFx03Prefabs = Array.Empty<Template?>();
    public Template?[] starFx04Prefabs = Array.Empty<Template?>();
    public Template?[] starFx05Prefabs = Array.Empty<Template?>();
    public SceneObject[] DesStarFxObjs = Array.Empty<SceneObject>();
    /// <summary>Background effects; member 0 stands for "none" and is never shown.</summary>
    public Template?[] bgFxPrefabs = Array.Empty<Template?>();
    public SceneObject? starposition;
    public SceneObject? Bgpos;
    public int currentStarImage;
    public int currentStarFx;
    public int currentLevel;
    public int currentBgFx;
    public static vfxController? instance;

    private readonly List<SceneObject> _found = new();

    protected override void OnFirstFrame()
    {
        instance = this;
        currentStarImage = 0;
        currentStarFx = 6;
        currentLevel = 3;
        currentBgFx = 1;
    }

    public void PlayStarFX()
    {
        _found.Clear();
        World.FindAllByTag(Tags.Effects, _found);
        DesStarFxObjs = _found.ToArray();
        foreach (var old in DesStarFxObjs) Destroy(old);

        if (currentBgFx != 0)
        {
            if (Member(bgFxPrefabs, currentBgFx, "background effect") is { } bg)
                Place(bg, Bgpos);
        }

        Template? star;
        switch (currentStarImage)
        {
            case 0:
                star = Member(starFx01Prefabs, currentStarFx, "star effect of set 0");
                if (star is null) return;
                Place(star, starposition);
                break;
            case >= 1 and <= 4:
                star = Member(Set(currentStarImage), currentStarFx, $"star effect of set {currentStarImage}");
                if (star is null) return;
                Instantiate(star);
                break;
            default:
                return;
        }

        if (starFxController.myStarFxController is { } stars) stars.ea = currentLevel;
    }

    public void ChangedStarImage(int i) { currentStarImage = i; PlayStarFX(); }
    public void ChangedStarFX(int i) { currentStarFx = i; PlayStarFX(); }
    public void ChangedLevel(int i) { currentLevel = i; PlayStarFX(); }
    public void ChangedBgFx(int i) { currentBgFx = i; PlayStarFX(); }

    private Template?[] Set(int image) => image switch
    {
        1 => starFx02Prefabs,
        2 => starFx03Prefabs,
        3 => starFx04Prefabs,
        _ => starFx05Prefabs,
    };

    /// <summary>A member of a set, or null (logged) when the content has none at that index.</summary>
    private Template? Member(Template?[] set, int index, string what)
    {
        if ((uint)index < (uint)set.Length && set[index] is { } template) return template;
        Log.Error($"vfxController has no {what} number {index}; it is skipped.");
        return null;
    }

    /// <summary>At the anchor's position and rotation; without an anchor, at the template's own place.</summary>
    private void Place(Template template, SceneObject? anchor)
    {
        if (anchor is null)
        {
            Log.Error($"vfxController has no anchor for '{template.Name}'; it is shown at its own place.");
            Instantiate(template);
            return;
        }
        Instantiate(template, anchor.Transform.Position, anchor.Transform.Rotation);
    }
}
