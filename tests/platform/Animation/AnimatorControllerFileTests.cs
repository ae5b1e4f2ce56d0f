/*
 * Checks that animator controllers written as JSON files load with the right states, transitions
 * and defaults, and that faulty ones are rejected with an exact place. WorldWith writes the text
 * into an animators folder and builds a world on that folder, after which the controller is found
 * by its file name without the extension. One test goes through a scene file and then runs the
 * animator frame by frame; the other loads broken texts straight from the world's assets.
 */
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Animation;

public class AnimatorControllerFileTests
{
    /// <summary>
    /// The default state is deliberately not the first one listed, so falling back to the first
    /// would show. Omitted fields exercise the defaults: a transition without "from" applies in any
    /// state, a condition without "mode" means If, and a state without "loop" loops.
    /// </summary>
    const string Walker = """
        {
          // comments are allowed, as in every content file
          "defaultState": "Stand",
          "states": [
            { "name": "Walk", "length": 0.5 },
            { "name": "Stand", "length": 2, "speed": 0.5 },
            { "name": "Trip", "length": 0.4, "loop": false }
          ],
          "transitions": [
            { "to": "Trip", "conditions": [{ "parameter": "Tripped", "mode": "Trigger" }], "duration": 0.05, "canTransitionToSelf": true },
            { "to": "Walk", "conditions": [{ "parameter": "Walking" }, { "parameter": "Tired", "mode": "IfNot" }] },
            { "from": "Trip", "to": "Stand", "hasExitTime": true, "exitTime": 0.9, "duration": 0.2 }
          ]
        }
        """;

    /// <summary>
    /// Saves the controller before the world is built. Frames last 0.1 s, the unit for the timing
    /// in the tests; the caller owns and disposes both the folder and the world.
    /// </summary>
    static TestWorld WorldWith(TempDir dir, string name, string text)
    {
        Directory.CreateDirectory(dir.File("animators"));
        File.WriteAllText(dir.File($"animators/{name}.json"), text);
        return new TestWorld(dir.Path) { FrameTime = 0.1f };
    }

    [Fact]
    public void A_scene_names_a_controller_file_and_its_animator_follows_it_and_is_written_back_by_name()
    {
        using var dir = new TempDir();
        using var t = WorldWith(dir, "Walker", Walker);
        var scene = """{ "objects": [ { "name": "Figure", "components": [ { "type": "Animator", "controller": "Walker" } ] } ] }""";
        var roots = SceneFile.ReadText(t.World, scene, "figure.json");
        var a = roots[0].GetComponent<Animator>()!;
        var c = a.controller!;
        Assert.Equal("Walker", c.Name);
        Assert.Equal(new[] { "Walk", "Stand", "Trip" }, c.States.Select(s => s.Name));
        Assert.Equal((2f, true, 0.5f), (c.GetState("Stand")!.Length, c.GetState("Stand")!.Loop, c.GetState("Stand")!.Speed));
        Assert.False(c.GetState("Trip")!.Loop);
        // Any-state transitions keep the order of the file, so index 0 is the one to Trip and
        // index 1 the one to Walk.
        var trip = c.AnyStateTransitions[0];
        Assert.Equal((0.05f, true, false), (trip.Duration, trip.CanTransitionToSelf, trip.HasExitTime));
        Assert.Equal(new[] { AnimatorCondition.If("Walking"), AnimatorCondition.IfNot("Tired") }, c.AnyStateTransitions[1].Conditions);
        var settle = Assert.Single(c.TransitionsFrom("Trip"));
        Assert.Equal(("Stand", true, 0.9f, 0.2f), (settle.To, settle.HasExitTime, settle.ExitTime, settle.Duration));
        // The scene stores just the controller's name, not a copy of its states.
        Assert.Contains("\"controller\": \"Walker\"", SceneFile.WriteText(roots, t.World));

        foreach (var r in roots) t.World.AddToScene(r);
        Assert.Equal("Stand", a.CurrentStateName);
        a.SetBool("Walking", true);
        t.Frames(1);
        Assert.Equal("Walk", a.CurrentStateName);
        // Walking stays true, so Tired is what keeps the any-state transition to Walk closed.
        // Without it the figure could be pulled back to Walk instead of settling in Stand.
        a.SetBool("Tired", true);
        a.SetTrigger("Tripped");
        t.Frames(1);
        Assert.Equal("Trip", a.CurrentStateName);
        // Trip lasts 0.4 s and may be left at 0.9 of that, 0.36 s; five frames of 0.1 s take it
        // past this point.
        t.Frames(5);
        Assert.Equal("Stand", a.CurrentStateName);
    }

    /// <summary>
    /// Each row holds the file text, the JSON path expected in the error and a fragment of its
    /// message. Indexes in paths count from zero, so a duplicate in the second state is reported at
    /// $.states[1].name.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { """{ "states": [] }""", "$.states", "at least one state" },
        { """{ "states": [{ "name": "A" }, { "name": "A" }] }""", "$.states[1].name", "a second state named 'A'" },
        { """{ "states": [{ "length": 1 }] }""", "$.states[0].name", "a state needs a name" },
        { """{ "states": [{ "name": "A", "length": -1 }] }""", "$.states[0].length", "-1 is not a length" },
        { """{ "states": [{ "name": "A", "lenght": 1 }] }""", "$.states[0].lenght", "length" },
        { """{ "defaultState": "B", "states": [{ "name": "A" }] }""", "$.defaultState", "no state named 'B'" },
        { """{ "states": [{ "name": "Run" }], "transitions": [{ "to": "Rnu" }] }""", "$.transitions[0].to", "no state named 'Rnu' (did you mean 'Run'?)" },
        { """{ "states": [{ "name": "A" }], "transitions": [{ "from": "B", "to": "A" }] }""", "$.transitions[0].from", "no state named 'B'" },
        { """{ "states": [{ "name": "A" }], "transitions": [{ "to": "A", "duration": "NaN" }] }""", "$.transitions[0].duration", "NaN is not a duration" },
        { """{ "states": [{ "name": "A" }], "transitions": [{ "to": "A", "conditions": [{ "mode": "If" }] }] }""", "$.transitions[0].conditions[0].parameter", "needs a parameter" },
        { """{ "states": [{ "name": "A" }], "transitions": [{ "to": "A", "conditions": [{ "parameter": "p", "mode": "Trigerr" }] }] }""", "$.transitions[0].conditions[0].mode", "Trigerr" },
    };

    /// <summary>
    /// Loading must throw instead of returning a partly read controller. The file is compared by
    /// its ending because the folder in front of it is temporary, and the problem by a fragment so
    /// that the rest of the wording stays free.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_controller_file_is_reported_with_its_file_place_and_problem(string text, string place, string problem)
    {
        using var dir = new TempDir();
        using var t = WorldWith(dir, "Bad", text);
        var e = Assert.Throws<SceneFormatException>(() => t.World.Assets.Get<AnimatorController>("Bad"));
        Assert.EndsWith("Bad.json", e.File);
        Assert.Equal(place, e.JsonPath);
        Assert.Contains(problem, e.Problem);
    }
}
