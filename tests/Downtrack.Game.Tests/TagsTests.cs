namespace Downtrack.Game.Tests;

/// <summary>
/// The tag table holds the game's own texts, letter for letter: this is the one place tests spell them out; every
/// other test and all game code use the constants.
/// </summary>
public class TagsTests
{
    [Theory]
    [InlineData("Tags.Player", Tags.Player, "Player")]
    [InlineData("Tags.Ai", Tags.Ai, "Ai")]
    [InlineData("Tags.Untagged", Tags.Untagged, "Untagged")]
    [InlineData("Tags.Ground", Tags.Ground, "Ground")]
    [InlineData("Tags.Finishcollider", Tags.Finishcollider, "Finishcollider")]
    [InlineData("Tags.LeftRoadBlocker", Tags.LeftRoadBlocker, "LeftRoadBlocker")]
    [InlineData("Tags.CenterRoadBlocker", Tags.CenterRoadBlocker, "CenterRoadBlocker")]
    [InlineData("Tags.RightRoadBlocker", Tags.RightRoadBlocker, "RightRoadBlocker")]
    [InlineData("Tags.LeftTrigger", Tags.LeftTrigger, "LeftTrigger")]
    [InlineData("Tags.RightTrigger", Tags.RightTrigger, "RightTrigger")]
    [InlineData("Tags.LeftWall", Tags.LeftWall, "leftwall")]
    [InlineData("Tags.RightWall", Tags.RightWall, "rightwall")]
    [InlineData("Tags.Effects", Tags.Effects, "Effects")]
    [InlineData("Tags.MainCamera", Tags.MainCamera, "MainCamera")]
    [InlineData("Names.PlayerCharacter", Names.PlayerCharacter, "PlayerCharacter")]
    [InlineData("Names.CenterRoadBlocker", Names.CenterRoadBlocker, "CenterRoadBlocker")]
    public void A_tag_is_the_games_own_text(string name, string constant, string text) => Assert.True(text == constant, $"{name} is \"{constant}\", not \"{text}\"");

    [Theory]
    [InlineData("Ai", true)]
    [InlineData("Ai3", true)]
    [InlineData("BigAiRacer", true)]
    [InlineData("ai", false)]      // letter case counts
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    public void A_rival_is_any_tag_that_contains_Ai(string tag, bool rival) => Assert.Equal(rival, Tags.IsRival(tag));
}
