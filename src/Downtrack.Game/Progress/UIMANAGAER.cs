using System.Collections;
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The race HUD: progress bar, running coin total, level number and live rank; the pause, quit and help panels;
/// and the level-completion timeline from the player's finish (0 s effects, crown and sound; 2 s panel, rank badge
/// and the coin total stored; 3 s stars; 5 s next controls and the post-race ad). It also holds the templates of
/// the coin pick-up effect and the crowns.
/// </summary>
public sealed partial class UIMANAGAER : Component
{
    public const string RankSuffix = " TH";

    public Template? coingeffect;
    public Template? fireparticle;
    public Template? winparticle;
    public SceneObject? QuitPanel;
    public SceneObject? loading;
    private FinishCollider? finishcollider;
    /// <summary>The coin label; the coins rewrite it on every pick-up.</summary>
    public UiText? Coinstext;
    public UiText? leveltext;
    public UiText? ranktext;
    public UiFillImage? fillbar;
    private Player? Player;
    private float currentpos;
    private float endpos;
    private RankingSystem? MyrankingSystem;
    public Template? playercrown;
    public Template? aicrown;
    public SceneObject? levelcompletepannel;
    /// <summary>Running coin total of the race: the wallet at race start plus this race's pick-ups.</summary>
    public static int coin;
    public SceneObject? Help;
    private bool stoprank = true;
    private int rank;
    public SceneObject? PausePanel;

    /// <summary>Whether the completion sequence has started (the rank is frozen from then on).</summary>
    public bool Completed => !stoprank;
    /// <summary>The player's rank index, 0 for the leader (frozen at the finish).</summary>
    public int Rank => rank;
    /// <summary>The object name of the leader when the player finished, or null before.</summary>
    public string? LeaderAtFinish { get; private set; }

    protected override void OnFirstFrame()
    {
        Player = FindByType<Player>();
        finishcollider = FindByType<FinishCollider>();
        MyrankingSystem = FindByType<RankingSystem>();
        endpos = finishcollider?.Transform.Position.Z ?? 0f;
        var store = Context.Settings;
        coin = store.GetInt(ProgressKeys.TotalCoins);
        Coinstext?.SetNumber(coin);
        leveltext?.SetNumber(PlayedLevel() + 1);
        if (store.GetInt(ProgressKeys.level) == 0) Help?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Player is not null)
        {
            currentpos = Player.Transform.Position.Z;
            if (fillbar is not null) fillbar.FillAmount = endpos != 0 ? currentpos / endpos : 0f;
        }
        if (stoprank) ranktest();
        if (Input.WentDown(Key.Escape))
        {
            QuitPanel?.SetActive(true);
            Time.TimeScale = 0f;
        }
    }

    private void ranktest()
    {
        if (MyrankingSystem is null || MyrankingSystem.defaultstates.Length <= RankingSystem.PlayerEntry) return;
        rank = MyrankingSystem.rankingSystems.IndexOf(MyrankingSystem.defaultstates[RankingSystem.PlayerEntry]);
        ranktext?.SetNumber(rank + 1, RankSuffix);
    }

    public void levelcompleteeffect()
    {
        if (!stoprank) return;
        var camera = MainCamera.Find(World);
        float cameraX = camera?.Transform.Position.X ?? 0f;
        float finishZ = finishcollider?.Transform.Position.Z ?? endpos;
        if (fireparticle is not null) Instantiate(fireparticle, new Vector3(cameraX, 0, finishZ - 69), fireparticle.Rotation);
        if (winparticle is not null) Instantiate(winparticle, new Vector3(cameraX, winparticle.Position.Y, finishZ - 59), winparticle.Rotation);
        var leader = MyrankingSystem is { rankingSystems.Count: > 0 } r ? r.rankingSystems[0] : null;
        bool playerLeads = leader?.Object.Name == Names.PlayerCharacter;
        LeaderAtFinish = leader?.Object.Name;
        if (leader is not null)
        {
            int crown = playerLeads ? 8 : 7;
            if (leader.Transform.ChildCount > crown) leader.Transform.GetChild(crown).Object.SetActive(true);
        }
        var sounds = Soundmanager.Instance;
        if (sounds is not null) sounds.Playsound(playerLeads ? sounds.WinSound : sounds.fail);
        Schedule(nameof(levelcomplete), 2f);
        stoprank = false;
        if (Context.Settings.GetInt(ProgressKeys.level) == 0) Help?.SetActive(false);
    }

    public void levelcomplete()
    {
        levelcompletepannel?.SetActive(true);
        Child(Child(levelcompletepannel, 0), rank)?.SetActive(true);
        Schedule(nameof(WinStars), 1f);
        StartRoutine(NextButton(rank == 0 ? 0 : 1));
        Context.Settings.SetInt(ProgressKeys.TotalCoins, coin);
        Context.Settings.Save();
    }

    public void WinStars()
    {
        var vfx = vfxController.instance;
        if (vfx is null) return;
        vfx.currentLevel = rank == 0 ? 3 : 2;
        vfx.PlayStarFX();
    }

    public IEnumerator NextButton(int i)
    {
        yield return new Wait(3f);
        Child(levelcompletepannel, i != 0 ? 2 : 1)?.SetActive(true);
        AdsDirector.instance?.Winner();
    }

    private static SceneObject? Child(SceneObject? parent, int index) =>
        parent is not null && index >= 0 && parent.Transform.ChildCount > index ? parent.Transform.GetChild(index).Object : null;

    public void onnextbuttonpress()
    {
        var store = Context.Settings;
        store.SetInt(ProgressKeys.level, PlayedLevel() + 1);
        loading?.SetActive(true);
        Context.Scenes.Load(Context.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// The level this race plays: the saved "level" as the track's <see cref="Instatiator"/> held it inside the
    /// list. Past the last level the last one plays, so the label says its number and "next" leads to it again.
    /// </summary>
    private int PlayedLevel() =>
        FindByType<Instatiator>() is { LoadedIndex: >= 0 } track ? track.LoadedIndex : Context.Settings.GetInt(ProgressKeys.level);

    public void onretrybuttonpress()
    {
        loading?.SetActive(true);
        Context.Scenes.Load(Context.Scenes.ActiveBuildIndex);
    }

    public void onpausebuttonpress()
    {
        PausePanel?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void onresumebuttonpress()
    {
        PausePanel?.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Back to the menu through the splash. The time scale goes back to 1 as with <see cref="Quit"/>: from the pause
    /// panel it was 0, and the splash, whose hand-over counts game time, then stayed until the screen was touched.
    /// </summary>
    public void Home()
    {
        Time.TimeScale = 1f;
        loading?.SetActive(true);
        AdsDirector.instance?.HideBanner();
        Context.Scenes.Load(0);
    }

    public void Quit()
    {
        Time.TimeScale = 1f;
        loading?.SetActive(true);
        AdsDirector.instance?.HideBanner();
        Context.Scenes.Load(0);
    }

    /// <summary>
    /// "No" on the quit question: back to where the player was. Over an open pause panel that is still paused
    /// (the race ran on under "Paused" when this always resumed); "Resume" lets it go on.
    /// </summary>
    public void closePanel()
    {
        Time.TimeScale = PausePanel is { ActiveInHierarchy: true } ? 0f : 1f;
        QuitPanel?.SetActive(false);
    }
}
