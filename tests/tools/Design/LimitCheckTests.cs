/*
 * Puts one out-of-range number into a temporary scene file and expects loading and checking to
 * describe it identically. The load throws with file, place and problem joined in one message,
 * while the check returns them as separate fields.
 */
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Tools.Design;
using Slingline.Testing;

namespace Slingline.Tools.Tests.Design;

/// <summary>`check` holds numbers to the limits the scene reader enforces, with the same words and place.</summary>
public class LimitCheckTests
{
    /// <summary>
    /// Values are strings so they enter the JSON exactly as written, and the message must echo that
    /// spelling, such as 1e30. 2147483647 still fits an int, so the limit has to reject it, not an
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData("TweenAnimation", "duration", "100000000", "100000000 is past the limit of duration (0 to 3600 seconds)")]
    [InlineData("ParticleSystem", "rateOverTime", "1e30", "1e30 is past the limit of rateOverTime (0 to 10000 per second)")]
    [InlineData("ParticleSystem", "maxParticles", "2147483647", "2147483647 is past the limit of maxParticles (0 to 50000)")]
    [InlineData("TrailRenderer", "time", "2147483647", "2147483647 is past the limit of time (0 to 3600 seconds)")]
    public void Check_reports_a_number_past_its_limit_as_the_load_does(string component, string field, string value, string problem)
    {
        using var dir = new TempDir();
        var file = dir.File("fx.json");
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        File.WriteAllText(file, $$"""{"objects": [{"name": "Fx", "children": [{"name": "Sparks", "components": [{"type": "{{component}}", "{{field}}": {{value}}}]}]}]}""");
        var place = "$.objects[0].children[0].components[0]." + field;
        using (var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(PlatformChunk).Assembly))
        {
            var e = Assert.Throws<SceneFormatException>(() => SceneFile.Read(t.World, file));
            Assert.Equal($"{file}: {place}: {problem}", e.Message);
        }
        var reported = Assert.Single(SceneCheck.Scenes(TestWorld.RepoContent, new[] { file }));
        Assert.Equal((file, place, problem), (reported.File, reported.JsonPath, reported.Problem));
    }
}
