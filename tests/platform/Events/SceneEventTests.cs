/*
 * Checks scene events: lists of method calls, written in a scene file or built in code, that an
 * event makes on other components when invoked. Most tests wrap a snippet of JSON in a small scene
 * with an Emitter that holds the events and a Receiver that records what reaches it, load it
 * through the content fixture, invoke an event and compare the record. Others expect the load
 * itself to fail with an exact path and message, or write the scene back out and read it again.
 * The order is always load, then invoke, then compare, since wiring from a file is checked while
 * it is read.
 */
using System.Numerics;
using Slingline.Platform.Tests.Serialization;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Events;

/// <summary>Records what its scene-callable methods were given.</summary>
public sealed class Receiver : Component
{
    /// <summary>
    /// One entry for each call received, in order, so tests can check the sequence as well as the
    /// values.
    /// </summary>
    public readonly List<string> Got = new();

    [SceneCallable] public void Ping() => Got.Add("ping");
    [SceneCallable] public void SetBool(bool v) => Got.Add($"bool {v}");
    [SceneCallable] public void SetInt(int v) => Got.Add($"int {v}");
    [SceneCallable] public void SetFloat(float v) => Got.Add($"float {v}");
    /// <summary>
    /// A null is recorded as a word, so a call that passed null can be told from one that never
    /// came.
    /// </summary>
    [SceneCallable] public void SetString(string? v) => Got.Add($"string {v ?? "null"}");
    [SceneCallable] public void SetEase(Ease v) => Got.Add($"ease {v}");
    [SceneCallable] public void SetVector(Vector3 v) => Got.Add($"vector {v.X} {v.Y} {v.Z}");
    [SceneCallable] public void SetColor(Color v) => Got.Add($"colour {v.ToHex()}");
    [SceneCallable] public void SetObject(SceneObject? v) => Got.Add($"object {v?.Name ?? "null"}");
    [SceneCallable] public void SetBody(Rigidbody? v) => Got.Add($"body {v?.Name ?? "null"}");
    [SceneCallable] public void SetMaterial(Material? v) => Got.Add($"material {v?.Name}");
    /// <summary>
    /// Records the runtime type rather than the declared one, which shows that the very object
    /// passed by the event arrived.
    /// </summary>
    [SceneCallable] public void SetCollider(Component v) => Got.Add($"component {v.GetType().Name}");
    /// <summary>
    /// A segment has no constant form in a scene file, so wiring this method with an argument has
    /// to fail.
    /// </summary>
    [SceneCallable] public void SetSegment(Segment v) => Got.Add("segment");
    /// <summary>
    /// This method and the next are marked but can't be wired: one returns a value, the other takes
    /// two parameters. Unmarked has a fitting signature and lacks only the attribute.
    /// </summary>
    [SceneCallable] public int Counted() => 1;
    [SceneCallable] public void Two(int a, int b) { }
    public void Unmarked() => Got.Add("unmarked");

    /// <summary>
    /// Total kept by the methods below. They add to a number rather than to Got because building
    /// strings and growing a list would allocate and spoil the allocation test.
    /// </summary>
    public float Sum;
    [SceneCallable] public void Tick() => Sum += 1;
    [SceneCallable] public void Add(float v) => Sum += v;
    [SceneCallable] public void AddVector(Vector3 v) => Sum += v.Z;
    [SceneCallable] public void AddIf(bool v) => Sum += v ? 1 : 0;
}

/// <summary>A component that declares events the way game components do.</summary>
public sealed class Emitter : Component
{
    /// <summary>
    /// The three events cover the cases of no argument, a value type and a reference type.
    /// </summary>
    public SceneEvent onFire = new();
    public SceneEvent<float> onAmount = new();
    public SceneEvent<Collider> onTouch = new();
}

public class SceneEventTests : IDisposable
{
    readonly ContentFixture F = new();

    public void Dispose() => F.Dispose();

    /// <summary>
    /// Puts the calls on one event of the Emitter. They go in as raw text, so a test can pass
    /// malformed wiring. The Source is the second object and the Emitter its first component, which
    /// is why error paths start with $.objects[1].components[0]. In this string only doubled braces
    /// are filled in; single ones are JSON.
    /// </summary>
    static string Scene(string field, string calls) => $$"""
        {"objects": [
          {"name": "Target", "components": [{"type": "Rigidbody"}, {"type": "Receiver"}]},
          {"name": "Source", "components": [{"type": "Emitter", "{{field}}": {{calls}} }]}
        ]}
        """;

    (Emitter emitter, Receiver receiver) Load(string field, string calls)
    {
        // Roots come back in file order: the Target first, the Source second.
        var roots = F.Read(Scene(field, calls));
        return (roots[1].GetComponent<Emitter>()!, roots[0].GetComponent<Receiver>()!);
    }

    /// <summary>
    /// Method, argument as JSON text, and the expected record. An empty argument leaves the key out
    /// altogether, while "null" passes a JSON null. A colour given without alpha comes out opaque:
    /// #FF8800 is recorded as #FF8800FF.
    /// </summary>
    public static TheoryData<string, string, string> Constants => new()
    {
        { "Ping", "", "ping" },
        { "SetBool", "true", "bool True" },
        { "SetInt", "-7", "int -7" },
        { "SetFloat", "0.25", "float 0.25" },
        { "SetString", "\"hi\"", "string hi" },
        { "SetString", "null", "string null" },
        { "SetEase", "\"OutQuad\"", "ease OutQuad" },
        { "SetVector", "[1, 2, 3]", "vector 1 2 3" },
        { "SetColor", "\"#FF8800\"", "colour #FF8800FF" },
        { "SetObject", "{\"ref\": \"Source\"}", "object Source" },
        { "SetBody", "{\"ref\": \"Target\"}", "body Target" },
        { "SetObject", "null", "object null" },
        { "SetMaterial", "\"Body\"", "material Body" },
    };

    [Theory]
    [MemberData(nameof(Constants))]
    public void A_call_passes_its_constant_of_every_kind(string method, string argument, string expected)
    {
        // The row for SetMaterial names a material, which has to be found while the scene loads,
        // so the assets go in first.
        Samples.PutAssets(F);
        var arg = argument.Length == 0 ? "" : $", \"argument\": {argument}";
        var (emitter, receiver) = Load("onFire", $$"""[{"target": {"ref": "Target", "component": "Receiver"}, "method": "{{method}}"{{arg}}}]""");

        emitter.onFire.Invoke();
        // The second call shows that the constant stays with the binding and is passed again
        // unchanged.
        emitter.onFire.Invoke();

        Assert.Equal(new[] { expected, expected }, receiver.Got);
    }

    [Fact]
    public void Calls_run_in_order_and_take_the_events_own_argument_where_asked()
    {
        var (emitter, receiver) = Load("onAmount", """
            [{"target": {"ref": "Target"}, "method": "SetFloat", "eventArgument": true},
             {"target": {"ref": "Target"}, "method": "SetFloat", "argument": 9},
             {"target": {"ref": "Target"}, "method": "Ping"}]
            """);
        emitter.onAmount.Invoke(0.5f);
        // The event passes 0.5, but only the call that asks for it receives it; the second keeps
        // its constant 9, and the third takes nothing.
        Assert.Equal(new[] { "float 0.5", "float 9", "ping" }, receiver.Got);
        Assert.Same(receiver, emitter.onAmount.calls[0].target); // found by its method without "component"
    }

    /// <summary>
    /// A parameter may be of a base type of the event's argument. Numbers are stricter: a Single
    /// passed to an Int32 parameter is refused, as one of the broken wirings below shows.
    /// </summary>
    [Fact]
    public void A_collider_argument_reaches_a_method_taking_any_component()
    {
        var (emitter, receiver) = Load("onTouch", """[{"target": {"ref": "Target"}, "method": "SetCollider", "eventArgument": true}]""");
        var box = F.World.CreateDetached("Box").AddComponent<BoxCollider>();
        emitter.onTouch.Invoke(box);
        Assert.Equal(new[] { "component BoxCollider" }, receiver.Got);
    }

    /// <summary>
    /// Event field, calls, the rest of the JSON path, and the exact message. The path points at the
    /// key that is wrong, or at the call itself when a key is missing. It is empty in the last row,
    /// where the whole field has the wrong shape. An unmarked method is blamed on "method" when the
    /// target names its component, but on "target" when the component had to be found by that
    /// method.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "onFire", """[{"target": {"ref": "Target"}, "method": "Unmarked"}]""", "[0].target", "no component on 'Target' has a [SceneCallable] method 'Unmarked'" },
        { "onFire", """[{"target": {"ref": "Target", "component": "Receiver"}, "method": "Unmarked"}]""", "[0].method", "Receiver.Unmarked is not marked [SceneCallable], so scene files can't call it" },
        { "onFire", """[{"target": {"ref": "Target", "component": "Receiver"}, "method": "Pong"}]""", "[0].method", "Receiver has no method 'Pong' (did you mean 'Ping'?)" },
        { "onFire", """[{"target": {"ref": "Target", "component": "Receiver"}, "method": "Counted"}]""", "[0].method", "Receiver.Counted returns a value; a scene call's method returns nothing" },
        { "onFire", """[{"target": {"ref": "Target", "component": "Receiver"}, "method": "Two"}]""", "[0].method", "Receiver.Two takes 2 parameters; a scene call passes at most one" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetFloat", "argument": "fast"}]""", "[0].argument", "expected a number, found \"fast\"" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetInt", "argument": 1.5}]""", "[0].argument", "expected a whole number, found 1.5" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetVector", "argument": [1, 2]}]""", "[0].argument", "expected [x, y, z], found an array of 2" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetFloat", "argument": null}]""", "[0].argument", "expected a Single, found null" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetBody", "argument": {"ref": "Source"}}]""", "[0].argument", "dangling reference: 'Source' has no Rigidbody" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetSegment", "argument": {}}]""", "[0].argument", "Receiver.SetSegment takes a Segment, which a scene file can't give as a constant" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetFloat"}]""", "[0]", "Receiver.SetFloat takes a Single: give \"argument\", or \"eventArgument\": true" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "Ping", "argument": 1}]""", "[0].argument", "Receiver.Ping takes no argument, but the call gives one" },
        { "onFire", """[{"target": {"ref": "Target"}, "method": "SetFloat", "eventArgument": true}]""", "[0].eventArgument", "this event passes no argument of its own, and Receiver.SetFloat takes a Single" },
        { "onAmount", """[{"target": {"ref": "Target"}, "method": "SetInt", "eventArgument": true}]""", "[0].eventArgument", "Receiver.SetInt takes a Int32, but the event passes a Single" },
        { "onAmount", """[{"target": {"ref": "Target"}, "method": "SetFloat", "eventArgument": true, "argument": 1}]""", "[0].argument", "give either \"argument\" or \"eventArgument\": true, not both" },
        { "onFire", """[{"target": {"ref": "Nowhere"}, "method": "Ping"}]""", "[0].target.ref", "dangling reference: no object 'Nowhere' in this file" },
        { "onFire", """[{"method": "Ping"}]""", "[0]", "a call needs a \"target\"" },
        { "onFire", """[{"target": {"template": "Point"}, "method": "Ping"}]""", "[0].target.template", "a call's target is an object of this file, not a template" },
        { "onFire", """[{"target": {"ref": "Target"}, "methd": "Ping"}]""", "[0].methd", "unknown key 'methd' in a call (\"target\", \"method\", \"argument\", \"eventArgument\") (did you mean 'method'?)" },
        { "onFire", """{"target": {"ref": "Target"}}""", "", "expected an array of calls [{\"target\": ..., \"method\": \"Name\"}], found an object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_bad_wiring_fails_at_load_with_the_file_the_json_path_and_the_problem(string field, string calls, string at, string problem)
    {
        // The exception comes from reading alone; no event is invoked here.
        var e = Assert.Throws<SceneFormatException>(() => F.Read(Scene(field, calls)));
        Assert.Equal("test.json", e.File);
        Assert.Equal($"$.objects[1].components[0].{field}{at}", e.JsonPath);
        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void Invoking_a_bound_event_allocates_nothing()
    {
        var (emitter, receiver) = Load("onAmount", """
            [{"target": {"ref": "Target"}, "method": "AddIf", "argument": true},
             {"target": {"ref": "Target"}, "method": "AddVector", "argument": [1, 2, 3]},
             {"target": {"ref": "Target"}, "method": "Add", "eventArgument": true},
             {"target": {"ref": "Target"}, "method": "Tick"}]
            """);
        // Binding and the first invoke come before the measurement, so that only the cost of
        // repeated calls is counted.
        emitter.onAmount.Bind();
        emitter.onAmount.Invoke(0); // warm the path up (adds 5)
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) emitter.onAmount.Invoke(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The warm-up adds 1 + 3 + 0 + 1 = 5 and each later call 1 + 3 + 0.5 + 1 = 5.5, so the
        // total is 5505. Halves of this size are exact in a float, so no tolerance is needed.
        Assert.Equal(5 + 1000 * 5.5f, receiver.Sum);
    }

    [Fact]
    public void Calls_built_in_code_bind_on_first_invoke_and_rebind_when_changed()
    {
        var (emitter, receiver) = Load("onFire", "[]");
        // With no file to check it, a call built in code is checked against the method when the
        // event is invoked.
        var call = new SceneCall(receiver, nameof(Receiver.SetInt), 3);
        emitter.onFire.Add(call);
        emitter.onFire.Invoke();
        // Changing a field of a call already bound is enough; the next invoke notices it without a
        // call to Bind.
        call.argument = 4;
        emitter.onFire.Invoke();
        call.method = nameof(Receiver.Unmarked);
        // There is no file or JSON path to report here, so the message gives the call's index in
        // the event instead.
        var e = Assert.Throws<InvalidOperationException>(emitter.onFire.Invoke);
        Assert.Equal("scene event call 0: Receiver.Unmarked is not marked [SceneCallable], so scene files can't call it", e.Message);
        call.method = nameof(Receiver.SetInt);
        // The method is valid again, so this failure comes from the argument's type alone.
        call.argument = "three";
        e = Assert.Throws<InvalidOperationException>(emitter.onFire.Invoke);
        Assert.Equal("scene event call 0: Receiver.SetInt takes a Int32, but the argument is a String", e.Message);
        // Neither of the two failed invokes reached the receiver.
        Assert.Equal(new[] { "int 3", "int 4" }, receiver.Got);
    }

    [Fact]
    public void A_scene_with_events_writes_and_reads_back_the_same()
    {
        Samples.PutAssets(F);
        // Covers the event's own argument, a component reference, a colour, an asset and a call
        // without an argument, each of which is written in a different form.
        var text = Scene("onAmount", """
            [{"target": {"ref": "Target", "component": "Receiver"}, "method": "SetFloat", "eventArgument": true},
             {"target": {"ref": "Target", "component": "Receiver"}, "method": "SetBody", "argument": {"ref": "Target", "component": "Rigidbody"}},
             {"target": {"ref": "Target", "component": "Receiver"}, "method": "SetColor", "argument": "#FF8800"},
             {"target": {"ref": "Target", "component": "Receiver"}, "method": "SetMaterial", "argument": "Body"},
             {"target": {"ref": "Target", "component": "Receiver"}, "method": "Ping"}]
            """);
        var written = SceneFile.WriteText(F.Read(text), F.World, "test.json");
        Assert.Contains("\"eventArgument\": true", written);
        Assert.Contains("\"method\": \"SetBody\"", written);
        Assert.DoesNotContain("onFire", written); // empty events are defaults and stay out

        var again = F.Read(written);
        // Compares the two written texts, not the input, whose layout and spelling the writer need
        // not keep.
        Assert.Equal(written, SceneFile.WriteText(again, F.World, "test.json"));
        var emitter = again[1].GetComponent<Emitter>()!;
        // Invoking after the second read shows that the wiring still works, beyond the text being
        // equal.
        emitter.onAmount.Invoke(2);
        Assert.Equal(new[] { "float 2", "body Target", "colour #FF8800FF", "material Body", "ping" }, again[0].GetComponent<Receiver>()!.Got);
    }

    [Fact]
    public void A_template_copy_calls_its_own_components_and_writes_only_its_changes()
    {
        // The calls refer to the object by its name inside the template. Each copy gets another
        // name, yet its calls must lead to the copy itself.
        F.Put("templates/Turret.json", """
            {"objects": [{"name": "Turret", "components": [{"type": "Receiver"},
              {"type": "Emitter", "onFire": [{"target": {"ref": "Turret"}, "method": "SetObject", "argument": {"ref": "Turret"}}]}]}]}
            """);
        var roots = F.Read("""{"objects": [{"template": "Turret", "name": "A"}, {"template": "Turret", "name": "B"}]}""");
        roots[0].GetComponent<Emitter>()!.onFire.Invoke();
        roots[1].GetComponent<Emitter>()!.onFire.Invoke();
        Assert.Equal(new[] { "object A" }, roots[0].GetComponent<Receiver>()!.Got);
        Assert.Equal(new[] { "object B" }, roots[1].GetComponent<Receiver>()!.Got);

        var written = SceneFile.WriteText(roots, F.World, "test.json");
        // Both events still equal the template's, so they are left out of the file.
        Assert.DoesNotContain("onFire", written);
        // Changes only B's call. The argument has to be cleared along with the method, because
        // Ping takes none and a call that gives one is refused.
        roots[1].GetComponent<Emitter>()!.onFire.calls[0].method = nameof(Receiver.Ping);
        roots[1].GetComponent<Emitter>()!.onFire.calls[0].argument = null;
        // Now that B differs from its template, its event is written out.
        Assert.Contains("\"method\": \"Ping\"", SceneFile.WriteText(roots, F.World, "test.json"));
    }
}
