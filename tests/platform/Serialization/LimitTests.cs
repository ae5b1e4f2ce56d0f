/*
 * Checks that numbers read from scene files are held to fixed ranges, and that a huge emission
 * cannot run away while playing. The refusal cases feed one component at a time through the
 * content fixture and compare file, JSON path and message exactly. Other tests cover the range
 * ends, a device posing as a scene file, and a particle system moved a very long way in one step.
 */
using System.Numerics;
using Slingline.Platform.Particles;
using Slingline.Platform.Tweening;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Serialization;

/// <summary>Numbers that decide what the engine allocates or how long it loops stay within their limits.</summary>
public class LimitTests
{
    /// <summary>
    /// Wraps one component in the smallest scene, so every path in the cases below starts with
    /// $.objects[0].components[0].
    /// </summary>
    static string One(string component) => $$"""{"objects": [{"name": "A", "components": [{{component}}]}]}""";

    /// <summary>
    /// Rows hold the scene text, the path of the bad value and the full problem. The message quotes
    /// the number as the file spells it, so 1e30 is not written out.
    /// </summary>
    public static TheoryData<string, string, string> PastTheLimit => new()
    {
        // each of these took the process to gigabytes, an endless frame or an overflow
        { One("""{"type": "TweenAnimation", "animationType": "PunchScale", "duration": 100000000}"""), "$.objects[0].components[0].duration", "100000000 is past the limit of duration (0 to 3600 seconds)" },
        { One("""{"type": "ParticleSystem", "rateOverTime": 1e30}"""), "$.objects[0].components[0].rateOverTime", "1e30 is past the limit of rateOverTime (0 to 10000 per second)" },
        { One("""{"type": "ParticleSystem", "maxParticles": 2147483647}"""), "$.objects[0].components[0].maxParticles", "2147483647 is past the limit of maxParticles (0 to 50000)" },
        { One("""{"type": "ParticleSystem", "duration": 2147483647}"""), "$.objects[0].components[0].duration", "2147483647 is past the limit of duration (0 to 3600 seconds)" },
        // the strings a file writes for the values JSON has no number for
        { One("""{"type": "TweenAnimation", "delay": "NaN"}"""), "$.objects[0].components[0].delay", "NaN is past the limit of delay (0 to 3600 seconds)" },
        { One("""{"type": "TrailRenderer", "time": "Infinity"}"""), "$.objects[0].components[0].time", "Infinity is past the limit of time (0 to 3600 seconds)" },
        // below the range, inside a data record, on every field of a shared declaration
        { One("""{"type": "TweenAnimation", "loops": -2}"""), "$.objects[0].components[0].loops", "-2 is past the limit of loops (-1 to 1000000)" },
        { One("""{"type": "ParticleSystem", "bursts": [{"count": 5}, {"count": 5, "cycles": 100000}]}"""), "$.objects[0].components[0].bursts[1].cycles", "100000 is past the limit of cycles (0 to 1000)" },
        { One("""{"type": "LatticeDeformer", "segmentsZ": 100000}"""), "$.objects[0].components[0].segmentsZ", "100000 is past the limit of segmentsZ (1 to 64)" },
        // a change on a template's copy is read by the same rules
        { """{"objects": [{"template": "Sparks", "components": [{"type": "ParticleSystem", "startLifetime": 1e9}]}]}""", "$.objects[0].components[0].startLifetime", "1e9 is past the limit of startLifetime (0 to 3600 seconds)" },
    };

    [Theory]
    [MemberData(nameof(PastTheLimit))]
    public void A_number_past_its_limit_is_refused_with_the_file_the_place_and_the_limit(string json, string path, string problem)
    {
        using var f = new ContentFixture();
        // Only the template row needs this file. Its object is renamed from A to Sparks, and its
        // values are all in range, so the error must come from the override.
        f.Put("templates/Sparks.json", One("""{"type": "ParticleSystem"}""").Replace("\"A\"", "\"Sparks\""));
        var e = Assert.Throws<SceneFormatException>(() => f.Read(json));
        Assert.Equal(("test.json", path, problem), (e.File, e.JsonPath, e.Problem));
    }

    [Fact]
    public void A_scene_file_that_is_a_device_is_refused_without_being_read()
    {
        using var f = new ContentFixture();
        var path = Path.Combine(f.Root, "zero.json");
        // /dev/zero never ends, so reading it to the end would not return. The link gives it an
        // ordinary .json name, which means the check has to look at what the path leads to.
        File.CreateSymbolicLink(path, "/dev/zero");
        var e = Assert.Throws<SceneFormatException>(() => SceneFile.Read(f.World, path));
        Assert.Equal($"{path}: $: file could not be read: it is a device, not a regular file", e.Message);
    }

    [Fact]
    public void The_ends_of_a_limit_are_inside_it()
    {
        using var f = new ContentFixture();
        // Every value here sits exactly on an end of its range, the upper one except for
        // startLifetime at 0.
        var roots = f.Read(One("""
            {"type": "ParticleSystem", "duration": 3600, "maxParticles": 50000, "rateOverTime": 10000, "startLifetime": 0,
             "bursts": [{"count": 50000, "cycles": 1000, "interval": 3600}]}
            """));
        var ps = roots[0].GetComponent<ParticleSystem>()!;
        Assert.Equal((3600f, 50000, 10000f, 1000), (ps.duration, ps.maxParticles, ps.rateOverTime, ps.bursts[0].cycles));
        // Here -1 is the lowest loops value allowed; -2 is refused in the cases above.
        var tween = f.Read(One("""{"type": "TweenAnimation", "loops": -1, "duration": 0}"""))[0].GetComponent<TweenAnimation>()!;
        Assert.Equal(-1, tween.loops);
    }

    [Fact]
    public void A_long_move_fills_a_system_once_and_leaves_no_debt_for_the_frames_after()
    {
        using var t = new TestWorld();
        var o = t.World.CreateObject("Emitter");
        var ps = o.AddComponent<ParticleSystem>();
        (ps.simulationSpace, ps.rateOverTime, ps.rateOverDistance, ps.maxParticles, ps.startLifetime) = (ParticleSimulationSpace.World, 0, 10_000, 1000, 100);
        ps.Play();
        // A step at the starting point comes first, so that the next one sees the whole move:
        // 1,000,000 units at 10,000 each is 10^10, more than an int can hold.
        ps.Step(0.02f);
        // a teleport across the world asks for 10^10 particles: the buffer fills and the step ends
        o.Transform.Position = new Vector3(0, 0, 1_000_000);
        ps.Step(0.02f);
        Assert.Equal(1000, ps.particleCount);
        // Emptying the buffer makes room; left full, it would hide any particles still owed.
        ps.Clear();
        ps.Step(0.02f); // standing still: nothing owed from the move
        Assert.Equal(0, ps.particleCount);
    }
}
