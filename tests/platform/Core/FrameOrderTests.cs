/*
 * Runs whole frames in a TestWorld and checks that work done by one system is visible to the
 * systems after it in the same frame. Recorder pins down the order of the component callbacks, and
 * Thrower shows that an exception in one component does not stop the others. The remaining tests
 * pair a mover with something that depends on it: a feedback with its tween, a dragged crate with
 * its trail, and a lattice point with the bent mesh. Each looks at the result right after a frame,
 * since a wrong order would show up as a lag of one frame.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Deformer;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Platform.Tweening;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Core;

/// <summary>
/// The order of one frame, and what the order of its systems is for, each seen from what a player
/// would notice a frame late.
/// </summary>
public class FrameOrderTests
{
    /// <summary>
    /// Implements the whole set of lifecycle interfaces and notes each call by name, so a single
    /// list shows both which callbacks ran and in what order.
    /// </summary>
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

    /// <summary>
    /// Awake and OnEnable run during Spawn, while Start waits for the first frame and comes after
    /// that frame's physics step.
    /// </summary>
    [Fact]
    public void One_frame_runs_physics_then_start_update_late_update()
    {
        using var t = new TestWorld();
        // At 0.02 s a frame holds exactly one fixed step, so FixedUpdate appears once per frame in
        // the expected lists.
        t.FrameTime = 0.02f;
        var r = new Recorder();
        var o = t.Spawn("R", r);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        t.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "FixedUpdate", "Start", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        t.World.Destroy(o);
        Assert.Empty(r.Calls); // destroys wait for the end of the frame
        // The destroyed object still gets a complete frame; OnDisable and OnDestroy follow its
        // last LateUpdate.
        t.Frames(1);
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
        // The failing object is spawned ahead of the healthy one, so the healthy one's updates
        // have to get past the exception.
        t.Spawn("Broken", new Thrower());
        t.Spawn("Fine", after);
        t.Frames(2);
        // Two frames can log the same failure twice; Distinct reduces identical texts to one
        // before the details are checked.
        var error = Assert.Single(t.Errors.Distinct());
        Assert.Contains("NullReferenceException", error);
        Assert.Contains("target is missing", error);
        Assert.Contains("Thrower", error);
        Assert.Contains("'Broken'", error);
        Assert.Equal(2, after.Calls.Count(c => c == "Update"));
    }

    sealed class PlayTween : Feedback
    {
        public TweenAnimation? Tween;
        /// <summary>
        /// Stays at -1 until the feedback plays, which is what the waiting loop in the test looks
        /// for.
        /// </summary>
        public int PlayedInFrame = -1;

        protected override void CustomPlayFeedback(Vector3 position, float intensity)
        {
            PlayedInFrame = World.Time.FrameCount;
            Tween!.DOPlay();
        }
    }

    [Fact]
    public void A_delayed_feedback_s_tween_moves_in_the_frame_the_feedback_is_played()
    {
        using var t = new TestWorld();
        // With autoPlay off, only the feedback can start the tween. Linear easing makes even a
        // single frame's progress a visible movement.
        var tween = new TweenAnimation { duration = 1, autoPlay = false, animationType = TweenAnimationType.Move, endValue = new Vector3(10, 0, 0), easeType = Ease.Linear };
        var feedback = new PlayTween { Tween = tween, InitialDelay = 0.1f };
        var player = new FeedbackPlayer();
        var o = t.Spawn("Mover", tween, player, feedback);
        t.Frames(); // the paused tween is made
        player.PlayFeedbacks();
        while (feedback.PlayedInFrame < 0 && t.World.Time.FrameCount < 60) t.Frames();
        // The wait gives up at frame 60, so a feedback that never plays fails here instead of
        // looping forever.
        Assert.True(feedback.PlayedInFrame > 0, "the delayed feedback never played");
        // The loop stops directly after the frame in which the feedback played, so any movement
        // seen now happened in that same frame.
        Assert.True(o.Transform.Position.X > 0, "the tween the feedback played waited for the next frame");
    }

    // moves its object onto the pointer at the depth it was grabbed
    sealed class FollowPointer : Component, IPointerDown, IPointerDrag
    {
        /// <summary>
        /// Distance from the camera at the moment of the grab. A pointer position has only two
        /// coordinates, and this supplies the third when it is turned back into a world position.
        /// </summary>
        float _depth;

        public void OnPointerDown() => _depth = Camera.Main(World)!.WorldToScreenPoint(Transform.Position).Z;

        public void OnPointerDrag()
            => Transform.Position = Camera.Main(World)!.ScreenToWorldPoint(new Vector3(World.Input.PointerPosition, _depth));
    }

    [Fact]
    public void A_dragged_object_is_where_the_pointer_is_before_its_trail_follows_it()
    {
        using var t = new TestWorld();
        t.Spawn("Camera", new Camera()).Transform.Position = new Vector3(0, 0, -10);
        var crate = t.Spawn("Crate", new BoxCollider(), new FollowPointer());
        // A minimum distance of 0 keeps the trail from skipping a point because the crate moved
        // too little.
        var trail = new TrailRenderer { minVertexDistance = 0, time = 10 };
        t.Spawn("Trail", trail).Transform.SetParent(crate.Transform, false);
        t.PointerDown();
        t.Frames();
        for (int i = 1; i <= 3; i++)
        {
            t.MovePointer(t.PointerPosition + new Vector2(30, -20));
            t.Frames();
            // Guards the comparison below, which would pass without proving anything if neither
            // the crate nor the trail had moved.
            Assert.NotEqual(Vector3.Zero, crate.Transform.Position);
            Expect.Near(crate.Transform.Position, trail.GetPoint(trail.PointCount - 1).Position);
        }
    }

    /// <summary>
    /// The names select the branch in the test: "routine" moves the point from a coroutine,
    /// anything else from a tween.
    /// </summary>
    public static TheoryData<string> Movers => new() { "routine", "tween" };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_lattice_point_moved_in_a_frame_is_in_that_frame_s_bent_mesh(string mover)
    {
        using var t = new TestWorld();
        var deck = new MeshRenderer { shape = PrimitiveShape.Box };
        var deformer = new LatticeDeformer();
        t.Spawn("Deck", deck, deformer);
        t.Frames();
        var rest = deformer.GetControlPoint(1, 2, 1);
        // Offsets are measured from the rest position, so successive calls set the point
        // absolutely and do not add up.
        void Lower(float by) => deformer.SetControlPoint(1, 2, 1, rest - new Vector3(0, by, 0));
        if (mover == "routine") deformer.StartRoutine(Lowering(Lower));
        else t.World.Tweens().To(() => 0f, Lower, 0.5f, 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 4; i++)
        {
            t.Frames();
            // A point moved after the deformer had done its work would leave it dirty at the end
            // of the frame, with the mesh one step behind.
            Assert.False(deformer.IsDirty, $"frame {i}: the point moved after the mesh was bent");
        }
        Assert.NotNull(deck.mesh);
        // Confirms that the mover really ran; an untouched lattice would also never be dirty.
        Assert.NotEqual(rest, deformer.GetControlPoint(1, 2, 1));
    }

    /// <summary>
    /// Lowers the point by 0.05, 0.10, 0.15 and so on, one step per frame, and never finishes by
    /// itself, so there is movement in every frame the test checks.
    /// </summary>
    static IEnumerator<Wait> Lowering(Action<float> lower)
    {
        for (int i = 1; ; i++)
        {
            lower(0.05f * i);
            yield return Wait.NextFrame;
        }
    }
}
