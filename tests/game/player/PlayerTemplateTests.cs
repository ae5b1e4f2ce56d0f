/*
 * Loads the real Player, RopeManager and PlatformChunk assets and plays them through a fall, a
 * landing, a pull back, a swing and a death. The constructor sets up the world and connects
 * player, rope and path by hand; the tests then advance frames until a state is reached and look
 * at what can be seen or felt: the live camera, the animator state, particles and haptics. Such
 * feedback follows the state change, so some checks come a frame or more later. The closing check
 * for an empty error list catches broken wiring that would otherwise only be logged.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Tests.Feedbacks;
using Slingline.Game.Tests.Level;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.CameraRig;
using Slingline.Platform.Haptics;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Game.Tests.Player;

/// <summary>The shipped player template, dropped onto the shipped chunk with the shipped rope manager.</summary>
public class PlayerTemplateTests : IDisposable
{
    readonly TestWorld T = new(TestWorld.RepoContent, null, 1, typeof(PlayerBrain).Assembly, typeof(PlayerTemplateTests).Assembly);
    readonly SceneObject _player;
    readonly PlayerBrain _brain;
    readonly PlayerAnimation _anim;
    readonly CameraBrain _camera = new();
    readonly AnnouncedEnds _ends;

    /// <summary>
    /// xUnit creates a new instance of the class for every test and disposes it afterwards, so each
    /// test starts from a fresh world with the player still in the air.
    /// </summary>
    public PlayerTemplateTests()
    {
        var w = T.World;
        LevelPalette.AddTo(T);
        var spawner = new ChunksSpawner { PlatformChunkPrefab = w.Assets.Get<SceneObject>("PlatformChunk").GetComponent<PlatformChunk>() };
        T.Spawn("Chunks", spawner);
        spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo());
        spawner.OnTuningEdit();
        T.Spawn("Main Camera", new Camera(), _camera);
        var ropes = w.Instantiate(w.Assets.Get<SceneObject>("RopeManager"));
        // The path's scene text is put into a list of one object. With two dollar signs, single
        // braces stay part of the JSON and double ones insert the value. Single throws if the text
        // does not give exactly one object.
        var path = SceneFile.ReadText(w, $$"""{"objects": [{{PlayerMovementFixture.SwingPathScene}}]}""", "path.json").Single();
        w.AddToScene(path);

        // Placed at a height of 12, above the chunk, so play begins with a fall and the landing
        // comes about through physics rather than a direct call.
        _player = w.Instantiate(w.Assets.Get<SceneObject>("Player"), new Vector3(0, 12, 2.5f), Quaternion.Identity);
        _brain = _player.GetComponent<PlayerBrain>()!;
        // Has to be created before anything can kill the player, since the death test reads from
        // it what was announced.
        _ends = new AnnouncedEnds(_brain);
        // The rope manager and the path are objects outside the player template, so these two
        // references can be set only once all three exist.
        _brain.ropeBrain = ropes.GetComponent<RopeBrain>();
        _player.GetComponent<PlayerMovement>()!.rpc = path.GetComponent<RopePathCreator>();
        _anim = _player.GetComponent<PlayerAnimation>()!;
    }

    public void Dispose() => T.Dispose();

    /// <summary>
    /// Gives an empty name when no camera is live, so a comparison fails with a readable message
    /// instead of a null reference.
    /// </summary>
    string LiveCamera => _camera.ActiveVirtualCamera?.Object.Name ?? "";
    Animator Animator => _player.GetComponentInChildren<Animator>()!;
    /// <summary>
    /// The path starts below the player object. A renamed child or a missing particle system makes
    /// the lookup throw, which points at the template and not at the effect.
    /// </summary>
    ParticleSystem Effect(string path) => _player.Transform.Find(path)!.Object.GetComponent<ParticleSystem>()!;

    [Fact]
    public void The_template_carries_every_part_the_player_needs_wired_to_its_own_objects()
    {
        Assert.Equal("Player", _player.Tag);
        Assert.NotNull(_player.GetComponent<Rigidbody>());
        Assert.NotNull(_player.GetComponent<CapsuleCollider>());
        Assert.NotNull(_player.GetComponent<PlayerMovement>());
        Assert.NotNull(_player.GetComponent<PlayerCollision>());
        // Same compares identity, not names. A reference left pointing at the loaded template
        // would pass a name check, yet the rope would hold on to a hand that does not move.
        Assert.Same(_player.Transform.Find("Model/Character/Pose/ArmR/Hand"), _brain.RopeHoldPoint);
        Assert.Same(_player.Transform.Find("Model"), _brain.PlayerMesh);
        foreach (var fb in new[] { _anim.useSwingingCameraFB, _anim.useNormalCameraFB, _anim.LandedFB, _anim.DeathFB, _anim.CelebrateFeedbacks })
        {
            Assert.NotNull(fb);
            // A feedback outside this player's own tree would play somewhere else, or be shared by
            // several players.
            Assert.True(fb!.Transform.IsChildOf(_player.Transform));
            Assert.NotEmpty(fb.feedbacks);
        }
        Assert.True(_anim.ChargeFX!.Transform.IsChildOf(_player.Transform));
        Assert.True(_anim.SpeedLines!.Transform.IsChildOf(_player.Transform));
        Assert.NotNull(_player.GetComponentInChildren<TrailRenderer>());
        Assert.Empty(T.Errors);
    }

    [Fact]
    public void Dropped_on_the_first_chunk_it_falls_in_the_swing_framing_lands_in_the_normal_one_and_waits_at_the_edge()
    {
        T.Frames(2);
        Assert.Equal("NormalCam", LiveCamera);

        Assert.True(T.FramesUntil(() => _brain.myState == PlayerStates.Falling, 120));
        // The camera follows the state change in the next frame, so it is not compared in the
        // frame in which the fall is detected.
        T.Frames(1);
        Assert.Equal("SwingCam", LiveCamera);
        Assert.Equal(CharacterStates.Fall, Animator.CurrentStateName);

        Assert.True(T.FramesUntil(() => _brain.myState == PlayerStates.WaitingAtEdge, 600), $"state {_brain.myState}");
        T.Frames(1);
        Assert.Equal("NormalCam", LiveCamera);
        Assert.Equal(CharacterStates.WaitAtEdge, Animator.CurrentStateName);
        // the template's pose table is in use: ready at the edge, the rope hand reaches forward
        Assert.True(Effect("Feedbacks/LandedFB/Puff").particleCount > 0, "the framing switch puffed");
        var character = Animator.GetComponent<ProceduralCharacter>()!;
        Assert.IsType<CharacterPoses>(character.Poses);
        // Half a second lets the cross fade finish, so the arm is measured in its full pose and
        // not on the way there.
        T.Frames(30);
        Assert.True(character.CurrentPose.RightArm.X < -50, "the rope hand reaches ahead at the edge");
        Assert.Empty(T.Errors);
    }

    [Fact]
    public void Pulling_back_charges_and_the_release_swings_with_speed_lines_from_the_right_hand()
    {
        // The player first has to fall, land and run to the edge by itself. The limit of 600
        // frames is ten seconds, and the message names the state in which it got stuck.
        Assert.True(T.FramesUntil(() => _brain.myState == PlayerStates.WaitingAtEdge, 600), $"state {_brain.myState}");
        T.PointerDown();
        T.Seconds(1);
        Assert.Equal(PlayerStates.PullingBack, _brain.myState);
        // The press makes a rope through the real rope manager, so this line is missing if the
        // rope was not connected.
        Assert.Contains("rope created", T.Lines);
        Assert.True(Effect("ChargeFX").particleCount > 5, "charging");
        Assert.Equal(CharacterStates.RunBackward, Animator.CurrentStateName);

        T.PointerUp();
        Assert.True(T.FramesUntil(() => _brain.myState == PlayerStates.Swinging, 120), $"state {_brain.myState}");
        // into the swing (a fifth of a second in all), which on this lone chunk ends over nothing and
        // then in a fall that can't land
        T.Frames(5);
        // Comes ahead of the other checks, so that a swing that ended early is named as the cause
        // instead of showing up as a wrong camera or animation.
        Assert.True(_player.GetComponent<PlayerMovement>()!.isSwinging, "the swing is over already");
        Assert.Equal("SwingCam", LiveCamera);
        Assert.Equal(CharacterStates.Swing, Animator.CurrentStateName);
        Assert.True(Effect("SpeedLines").particleCount > 0, "speed lines behind the swing");
        // hanging from the rope: the holding hand is raised above the head
        var hand = _brain.RopeHoldPoint!.Position;
        var head = _player.Transform.Find("Model/Character/Pose/Head")!.Position;
        // World heights are compared, so the result depends on the pose together with the way the
        // body is turned on the path.
        Assert.True(hand.Y > head.Y, $"hand {hand} below head {head}");
        Assert.Empty(T.Errors);
    }

    [Fact]
    public void Death_bursts_shakes_the_live_camera_and_buzzes()
    {
        Assert.True(T.FramesUntil(() => _brain.myState == PlayerStates.WaitingAtEdge, 600));
        var haptics = T.World.Service<HapticService>();

        // The state is set directly, which leaves the cause of death out and tests just what the
        // template does with it.
        _brain.ChangePlayerState(PlayerStates.Dead);
        T.Frames(2);

        Assert.True(Effect("Feedbacks/DeathFB/Burst").particleCount > 20);
        // The shake has to be on the camera that is live at this moment; shaking the other one
        // would not be visible.
        Assert.True(_camera.ActiveVirtualCamera!.Noise!.IsShaking);
        Assert.Equal(HapticPattern.Failure, haptics.LastPattern);
        Assert.Equal(new[] { "died" }, _ends.Heard);
        Assert.Empty(T.Errors);
    }
}
