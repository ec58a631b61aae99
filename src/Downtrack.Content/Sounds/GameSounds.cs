using Downtrack.Engine;

namespace Downtrack.Content.Sounds;

/// <summary>How one clip is made: its name, its length and its renderer (sample rate in, samples out).</summary>
public sealed record SoundRecipe(string Name, float Seconds, Func<int, float[]> Render);

/// <summary>
/// Every clip of the game, synthesised by our own code. Each clip is named after the sound-manager field
/// that holds it ("Click" for the menu click), so logs and reports read the same names as the code.
/// Clips render on first use; <see cref="RenderAll"/> renders them all at once, side by side.
/// </summary>
public sealed class SoundBank
{
    public const int DefaultSampleRate = 44100;

    private static readonly MenuTheme Menu = new();
    private static readonly RaceTheme Race = new();

    /// <summary>Every recipe, music first.</summary>
    public static readonly IReadOnlyList<SoundRecipe> Recipes = new SoundRecipe[]
    {
        new(nameof(MenusoundBg), Menu.Seconds, Menu.Render),
        new(nameof(GameBg), Race.Seconds, Race.Render),
        new(nameof(WinSound), Effects.WinSoundSeconds, Effects.WinSound),
        new(nameof(fail), Effects.FailSeconds, Effects.Fail),
        new(nameof(HitObstacleSound), Effects.HitObstacleSoundSeconds, Effects.HitObstacleSound),
        new(nameof(Coincollect), Effects.CoincollectSeconds, Effects.Coincollect),
        new(nameof(Playerinair), Effects.PlayerinairSeconds, Effects.Playerinair),
        new(nameof(Click), Effects.ClickSeconds, Effects.Click),
    };

    private SoundBank(int rate)
    {
        All = Recipes.Select(r => new AudioClip(r.Name, rate, Track.SampleCount(r.Seconds, rate), () => r.Render(rate))).ToArray();
        MenusoundBg = All[0];
        GameBg = All[1];
        WinSound = All[2];
        fail = All[3];
        HitObstacleSound = All[4];
        Coincollect = All[5];
        Playerinair = All[6];
        Click = All[7];
    }

    public AudioClip MenusoundBg { get; }
    public AudioClip GameBg { get; }
    public AudioClip WinSound { get; }
    public AudioClip fail { get; }
    public AudioClip HitObstacleSound { get; }
    public AudioClip Coincollect { get; }
    public AudioClip Playerinair { get; }
    public AudioClip Click { get; }

    /// <summary>Every clip, music first.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Renders every clip not yet rendered, in parallel; each clip's samples do not depend on the others.</summary>
    public void RenderAll() => Parallel.ForEach(All, clip => _ = clip.Samples);

    /// <summary>A fresh bank of unrendered clips; <see cref="GameSounds.Bank"/> is the one the game shares.</summary>
    public static SoundBank Create(int rate = DefaultSampleRate)
    {
        if (rate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(rate), rate, "Sample rates run from 8000 to 192000.");
        return new SoundBank(rate);
    }
}

/// <summary>The game's clips, one bank per process shared by every host; each clip renders once, when first needed.</summary>
public static class GameSounds
{
    private static readonly Lazy<SoundBank> Cached = new(() => SoundBank.Create(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SoundBank Bank => Cached.Value;
}
