using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The finish line: counts arrivals, untags each rival it counts, hands the player its place (once), starts the
/// HUD's completion sequence (the player is untagged only when first) and raises every rival to 200.
/// </summary>
public sealed class FinishCollider : Component
{
    public const float FinishSpeed = 200f;

    private int i;
    // A beaten player keeps its tag and, with the screen held, bounces back into the line again and again: it is
    // counted once, or its place would climb past the number of racers, stopping it and playing its sad turn anew.
    private bool playerCounted;
    private readonly List<AiController> _ai = new();
    private readonly List<Ai_2Controller> _ai2 = new();

    /// <summary>Arrivals counted so far.</summary>
    public int Arrivals => i;

    protected override void OnCollisionBegin(Collision collision)
    {
        var other = collision.Other;
        if (Tags.IsRival(other.Tag))
        {
            i += 1;
            other.Tag = Tags.Untagged;
        }
        if (other.Tag == Tags.Player && !playerCounted)
        {
            playerCounted = true;
            i += 1;
            other.Get<Player>()?.Finishlevel(i);
            FindByType<UIMANAGAER>()?.levelcompleteeffect();
            if (i == 1) other.Tag = Tags.Untagged;
            stopcharachter();
        }
    }

    public void stopcharachter()
    {
        FindAllByType(_ai);
        foreach (var ai in _ai) ai.SpeedofAi = FinishSpeed;
        FindAllByType(_ai2);
        foreach (var ai in _ai2) ai.SpeedofAi = FinishSpeed;
    }
}
