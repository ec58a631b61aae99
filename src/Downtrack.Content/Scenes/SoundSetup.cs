using Downtrack.Content.Sounds;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// The audio content of the scenes: the sound manager's object (carried by whichever scene opens the run; a
/// later scene's copy gives way by itself) and the menu's click player.
/// </summary>
public static class SoundSetup
{
    public const float MusicVolume = 0.6f;

    /// <summary>Adds the sound manager with its two sources ("As" for effects, "Background_As" for music) and every clip.</summary>
    public static Soundmanager AddSoundManager(World world)
    {
        var bank = GameSounds.Bank;
        var root = world.Create("Soundmanager");
        var music = root.CreateChild("Background_As").Add(new AudioSource());
        music.Volume = MusicVolume;
        music.IsMusic = true;
        return root.Add(new Soundmanager
        {
            As = root.CreateChild("As").Add(new AudioSource()),
            Background_As = music,
            MenusoundBg = bank.MenusoundBg,
            GameBg = bank.GameBg,
            WinSound = bank.WinSound,
            HitObstacleSound = bank.HitObstacleSound,
            Coincollect = bank.Coincollect,
            Playerinair = bank.Playerinair,
            fail = bank.fail,
        });
    }

    /// <summary>
    /// Adds the menu's click player: two click sources (the first on its own object), "Click" registered by
    /// name, a coin source, and the sound manager's music source (if one lives) as the music that StopBG mutes.
    /// </summary>
    public static SoundController AddClickPlayer(World world)
    {
        var bank = GameSounds.Bank;
        var root = world.Create("SoundController");
        var first = root.Add(new AudioSource());
        return root.Add(new SoundController
        {
            audioSources = new AudioSource?[] { first, root.CreateChild("Click2").Add(new AudioSource()) },
            Clips = new AudioClip?[] { bank.Click },
            ClipsName = new[] { "Click" },
            bgSound = Soundmanager.Instance?.Background_As,
            coinSoundSource = root.CreateChild("Coin").Add(new AudioSource()),
            coinSound = bank.Coincollect,
        });
    }
}
