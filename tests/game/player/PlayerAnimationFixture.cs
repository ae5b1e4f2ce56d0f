using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Game.Tests.Player;

/// <summary>Writes each play, with the feedback's label and the play position, into a shared list.</summary>
public sealed class PlayLogFeedback : Feedback
{
    public List<(string label, Vector3 at)>? Plays;
    protected override void CustomPlayFeedback(Vector3 position, float intensity) => Plays!.Add((Label, position));
}

/// <summary>
/// A player with the real brain and animation on one object, the character's animator with the
/// character controller on a child, both particle systems, and feedback players that log their
/// plays in order into <see cref="Plays"/>.
/// </summary>
sealed class PlayerAnimationFixture : IDisposable
{
    public readonly TestWorld T;
    public readonly SceneObject Player;
    public readonly PlayerBrain Brain;
    public readonly PlayerAnimation Anim;
    public readonly Animator Animator;
    public readonly ParticleSystem Charge;
    public readonly ParticleSystem Speed;
    public readonly RecordingMovement Movement = new();
    public readonly RecordingRopeBrain Rope = new();
    public readonly List<(string label, Vector3 at)> Plays = new();

    public PlayerAnimationFixture(TestWorld? world = null, PlayerStates initial = PlayerStates.WaitingAtStart)
    {
        T = world ?? new TestWorld();
        var w = T.World;
        T.Spawn("Rope", Rope);
        var path = new RopePathCreator();
        T.Spawn("Path", path);
        Movement.rpc = path;

        Player = w.CreateDetached("Player");
        Player.Tag = "Player";
        Player.Transform.LocalPosition = new Vector3(3, 2, 7);
        Player.AddComponent(new Rigidbody { useGravity = false });
        Player.AddComponent(Movement);
        Brain = new PlayerBrain { myState = initial, ropeBrain = Rope };
        Player.AddComponent(Brain);

        var model = Child("Character");
        Animator = new Animator { controller = RunnerControllerTests.Load(w) };
        model.AddComponent(Animator);
        Charge = new ParticleSystem { rateOverTime = 0, randomSeed = 3 };
        Child("ChargeFX").AddComponent(Charge);
        Speed = new ParticleSystem { rateOverTime = 0, rateOverDistance = 0, randomSeed = 4 };
        Child("SpeedLines").AddComponent(Speed);

        Anim = new PlayerAnimation
        {
            ChargeFX = Charge,
            SpeedLines = Speed,
            useSwingingCameraFB = Fb("swing camera"),
            useNormalCameraFB = Fb("normal camera"),
            LandedFB = Fb("landed"),
            DeathFB = Fb("death"),
            CelebrateFeedbacks = Fb("celebrate"),
        };
        Player.AddComponent(Anim);
        w.AddToScene(Player);
    }

    public Slingline.Platform.World World => T.World;
    public Vector3 Position => Player.Transform.Position;

    /// <summary>Labels of the feedbacks played so far, in order.</summary>
    public string[] Played => Plays.Select(p => p.label).ToArray();

    /// <summary>The animator bools that are set, in a fixed order.</summary>
    public string[] BoolsSet => new[] { "Falling", "Swinging", "RunningForward", "RunningBackward", "ReachedEdge" }.Where(Animator.GetBool).ToArray();

    public string[] TriggersSet => new[] { "Idle", "Landed", "Death", "Dancing" }.Where(Animator.IsTriggerSet).ToArray();

    /// <summary>Puts the brain in a state and lets the animation follow, as the brain does after a change.</summary>
    public void Follow(PlayerStates state)
    {
        Brain.myState = state;
        Anim.ChangeAnimationState();
    }

    SceneObject Child(string name)
    {
        var o = World.CreateDetached(name);
        o.Transform.SetParent(Player.Transform, false);
        return o;
    }

    FeedbackPlayer Fb(string label)
    {
        var o = Child(label);
        var player = new FeedbackPlayer();
        o.AddComponent(player);
        o.AddComponent(new PlayLogFeedback { Label = label, Plays = Plays });
        return player;
    }

    public void Dispose() => T.Dispose();
}
