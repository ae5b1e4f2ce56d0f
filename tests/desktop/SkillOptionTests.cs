/*
 * Parses --skill without starting the program: a good value ends up in Request, a refused one in
 * Error.
 */
using Slingline.Desktop.Cli;

namespace Slingline.Desktop.Tests;

public class SkillOptionTests
{
    [Fact]
    public void A_skill_is_one_of_three_and_is_the_built_in_players()
    {
        Assert.Equal("average", CommandLine.Parse(new[] { "--autoplay", "--skill", "average" }).Request!.Skill);
        // Left out, the skill stays null; the parser fills in no default.
        Assert.Null(CommandLine.Parse(new[] { "--autoplay" }).Request!.Skill);
        Assert.Contains("--skill: 'expert' is not one of novice, average, skilled", CommandLine.Parse(new[] { "--autoplay", "--skill", "expert" }).Error);
        Assert.Contains("give --autoplay with it", CommandLine.Parse(new[] { "--skill", "novice" }).Error);
    }
}
