/*
 * Pins down the order in which a world calls component handlers within a frame, and what happens
 * when one of them throws. Recorder writes down each lifecycle call by name, and the tests compare
 * the whole list after spawning, running frames and destroying.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Core;

public class FrameOrderTests
{
    sealed class Recorder : Component, IAwake, IEnable, IStart, IUpdate, IFixedUpdate, ILateUpdate, IDisable, IDestroy
    {
        public readonly List<string> Calls = new();
        public void Awake() => Calls.Add("Awake");
        public void OnEnable() => Calls.Add("OnEnable");
        public void Start() => Calls.Add("Start");
        public void Update() => Calls.Add("Update");
        public void FixedUpdate() => Calls.Add("FixedUpdate");
        public void LateUpdate() => Calls.Add("LateUpdate");
        public void OnDisable() => Calls.Add("OnDisable");
        public void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void One_frame_runs_physics_then_start_update_late_update()
    {
        using var t = new TestWorld();
        // With this frame time each frame holds exactly one physics step, so FixedUpdate appears
        // once in the lists below.
        t.FrameTime = 0.02f;
        var r = new Recorder();
        var o = t.Spawn("R", r);
        // Awake and OnEnable run during Spawn itself, while Start waits for the first frame and
        // comes after its physics step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        t.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "FixedUpdate", "Start", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        t.World.Destroy(o);
        Assert.Empty(r.Calls); // destroys wait for the end of the frame
        t.Frames(1);
        // An object marked for destruction still gets its whole last frame. Start is missing as it
        // runs only once.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
    }

    sealed class Thrower : Component, IUpdate
    {
        public void Update() => throw new NullReferenceException("target is missing");
    }

    [Fact]
    public void A_failing_handler_is_logged_with_type_component_and_object_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        var after = new Recorder();
        t.Spawn("Broken", new Thrower());
        // Spawned after the broken object, so that its updates depend on the frame going on past
        // the exception.
        t.Spawn("Fine", after);
        t.Frames(2);
        // The handler throws in both frames; Distinct folds equal messages into one before the
        // check.
        var error = Assert.Single(t.Errors.Distinct());
        Assert.Contains("NullReferenceException", error);
        Assert.Contains("target is missing", error);
        Assert.Contains("Thrower", error);
        Assert.Contains("'Broken'", error);
        Assert.Equal(2, after.Calls.Count(c => c == "Update"));
    }
}
