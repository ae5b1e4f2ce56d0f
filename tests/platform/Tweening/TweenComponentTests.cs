/*
 * Checks the tween components TweenAnimation and TweenPath by stepping a TestWorld through fixed
 * frames and comparing transforms with positions worked out by hand. A component spawned into a
 * world spends its first frame starting, so many frame counts are one more than the tween time
 * needs: 26 frames of 0.02 s move a tween by 0.5 s. Commands such as DOPause are called between
 * frames, and some positions are checked before another frame runs. Each test makes and disposes
 * its own world, so they share only the command table.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Tweening;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Tweening;

public class TweenComponentTests
{
    /// <summary>
    /// Builds a linear 10-unit move along X lasting 1 s, which is 0.2 units a frame, so expected
    /// positions can be counted off. No frame has run on return, so a test can still change
    /// settings. The caller owns the world and has to dispose it.
    /// </summary>
    static (TestWorld w, TweenAnimation anim) MoveSetup(bool autoKill = false, bool autoPlay = true)
    {
        var w = new TestWorld { FrameTime = 0.02f };
        var anim = new TweenAnimation
        {
            animationType = TweenAnimationType.Move,
            endValue = new Vector3(10, 0, 0),
            duration = 1f,
            easeType = Ease.Linear,
            autoKill = autoKill,
            autoPlay = autoPlay,
        };
        w.Spawn("Mover", anim);
        return (w, anim);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and this table turns it
    /// into a call. A name without a key here throws KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<string, Action<TweenComponent>> Commands = new()
    {
        ["DOPlay"] = c => c.DOPlay(),
        ["DOPlayBackwards"] = c => c.DOPlayBackwards(),
        ["DOPlayForward"] = c => c.DOPlayForward(),
        ["DOPause"] = c => c.DOPause(),
        ["DOTogglePause"] = c => c.DOTogglePause(),
        ["DORewind"] = c => c.DORewind(),
        ["DORestart"] = c => c.DORestart(),
        ["DOComplete"] = c => c.DOComplete(),
        ["DOKill"] = c => c.DOKill(),
    };

    /// <summary>
    /// Ten frames are 2 units, so from 5 a tween going forward reaches 7, one going back reaches 3
    /// and a paused one stays. DORestart drops to 0 at once and then reaches 2.
    /// </summary>
    [Theory]
    // command sent half way (x = 5), x at once, x 0.2 s later, still has a tween
    [InlineData("DOPlay", 5f, 7f, true)]
    [InlineData("DOPlayBackwards", 5f, 3f, true)]
    [InlineData("DOPlayForward", 5f, 7f, true)]
    [InlineData("DOPause", 5f, 5f, true)]
    [InlineData("DOTogglePause", 5f, 5f, true)]
    [InlineData("DORewind", 0f, 0f, true)]
    [InlineData("DORestart", 0f, 2f, true)]
    [InlineData("DOComplete", 10f, 10f, true)]
    [InlineData("DOKill", 5f, 5f, false)]
    public void Each_command_does_its_own_thing_to_a_running_tween(string command, float now, float later, bool hasTween)
    {
        var (w, anim) = MoveSetup();
        using var _ = w;
        w.Frames(1); // start
        w.Frames(25); // 0.5 s
        Assert.Equal(5f, anim.Transform.Position.X, 3);
        Commands[command](anim);
        Assert.Equal(now, anim.Transform.Position.X, 3);
        w.Frames(10);
        Assert.Equal(later, anim.Transform.Position.X, 3);
        // Position alone cannot tell DOPause from DOKill, since both stay at 5; this can.
        Assert.Equal(hasTween, anim.Tween != null);
    }

    [Fact]
    public void Pause_and_play_resume_where_paused_and_toggle_twice_resumes()
    {
        var (w, anim) = MoveSetup();
        using var _ = w;
        w.Frames(26);
        anim.DOPause();
        // Paused frames must not count. From 5, only the five frames after DOPlay and the last
        // five after the second toggle add 1 unit each, giving 6 and then 7.
        w.Frames(10);
        anim.DOPlay();
        w.Frames(5);
        Assert.Equal(6f, anim.Transform.Position.X, 3);
        anim.DOTogglePause();
        w.Frames(5);
        anim.DOTogglePause();
        w.Frames(5);
        Assert.Equal(7f, anim.Transform.Position.X, 3);
    }

    [Fact]
    public void A_kept_tween_plays_back_from_its_end_and_forward_again()
    {
        var (w, anim) = MoveSetup();
        using var _ = w;
        w.Frames(60);
        Assert.True(anim.Tween!.IsComplete);
        anim.DOPlayBackwards();
        w.Frames(25);
        Assert.Equal(5f, anim.Transform.Position.X, 3);
        // Getting from 5 to 0 takes only 25 of these 40 frames. The surplus must not build up, or
        // the ten forward frames below would not reach 2.
        w.Frames(40);
        Assert.Equal(0f, anim.Transform.Position.X, 3); // stops at the start
        anim.DOPlayForward();
        w.Frames(10);
        Assert.Equal(2f, anim.Transform.Position.X, 3);
    }

    [Fact]
    public void Without_auto_play_nothing_moves_until_play()
    {
        var (w, anim) = MoveSetup(autoPlay: false);
        using var _ = w;
        w.Frames(20);
        Assert.Equal(0f, anim.Transform.Position.X);
        anim.DOPlay();
        w.Frames(10);
        Assert.Equal(2f, anim.Transform.Position.X, 3);
    }

    [Fact]
    public void After_an_auto_kill_restart_replays_from_the_first_start_and_play_makes_a_new_tween()
    {
        var (w, anim) = MoveSetup(autoKill: true);
        using var _ = w;
        // From 0, a relative move ends at 10 just like an absolute one. The setting shows in the
        // last step, where the new tween starts at 2 and ends at 12.
        anim.isRelative = true;
        w.Frames(60);
        Assert.Null(anim.Tween);
        Assert.Equal(10f, anim.Transform.Position.X, 3);
        anim.DOPause(); // nothing to pause: harmless
        // The tween is gone, yet the component returns to where its first one began, 0. Starting
        // from the current 10 would be wrong here.
        anim.DORestart();
        Assert.Equal(0f, anim.Transform.Position.X, 3);
        w.Frames(10);
        Assert.Equal(2f, anim.Transform.Position.X, 3);
        anim.DOKill();
        anim.DOPlay(); // a new relative move from here
        w.Frames(50);
        Assert.Equal(12f, anim.Transform.Position.X, 3);
    }

    [Fact]
    public void Settings_reach_the_tween_and_a_target_transform_is_driven_instead_of_the_own()
    {
        using var w = new TestWorld { FrameTime = 0.02f };
        var other = w.Spawn("Other");
        var anim = new TweenAnimation
        {
            target = other.Transform,
            animationType = TweenAnimationType.LocalJump,
            endValue = new Vector3(4, 0, 0),
            jumpPower = 2,
            numJumps = 1,
            duration = 1,
            delay = 0.5f,
            loops = 2,
            loopType = LoopType.Yoyo,
            easeType = Ease.Linear,
        };
        var holder = w.Spawn("Holder", anim);
        w.Frames(25); // start frame, then most of the delay
        Assert.Equal(Vector3.Zero, other.Transform.Position);
        // The first 25 frames were one start frame and 0.48 s of delay; this one completes the 0.5
        // s. The steps of 25 frames after it therefore fall on the middle and the end of each hop,
        // with the full jumpPower of 2 as height in the middle.
        w.Frames(1);
        w.Frames(25);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 0), other.Transform.Position) < 1e-3f);
        w.Frames(25); // end of the first loop
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), other.Transform.Position) < 1e-3f);
        w.Frames(25); // and the same hop backwards
        Assert.True(Vector3.Distance(new Vector3(2, 2, 0), other.Transform.Position) < 1e-3f);
        w.Frames(25);
        Assert.True(Vector3.Distance(Vector3.Zero, other.Transform.Position) < 1e-3f);
        Assert.Null(anim.Tween); // auto-killed after both loops
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
    }

    [Fact]
    public void A_path_moves_through_its_waypoints_at_constant_speed_and_can_face_its_travel()
    {
        using var w = new TestWorld { FrameTime = 0.02f };
        // The path begins at the object's own position, here the origin, so its legs are 3 and 4
        // units long, 7 in all. With autoKill off the tween outlives DOComplete, which leaves
        // DORewind something to take back.
        var path = new TweenPath
        {
            waypoints = { new Vector3(0, 0, 3), new Vector3(4, 0, 3) },
            duration = 1,
            orientToPath = true,
            autoKill = false,
        };
        var o = w.Spawn("Walker", path);
        w.Frames(1);
        w.Frames(15); // 0.3 s of 7 units: 2.1 along
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2.1f), o.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.UnitZ) > 0.999f);
        w.Frames(20); // 0.7 s: 4.9 along, 1.9 into the second leg
        Assert.True(Vector3.Distance(new Vector3(1.9f, 0, 3), o.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.UnitX) > 0.999f);
        path.DOComplete();
        Assert.Equal(new Vector3(4, 0, 3), o.Transform.Position);
        path.DORewind();
        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }

    [Fact]
    public void A_curved_closed_path_passes_its_waypoints_and_comes_home()
    {
        using var w = new TestWorld { FrameTime = 0.01f };
        var path = new TweenPath
        {
            waypoints = { new Vector3(2, 0, 0), new Vector3(2, 0, 2), new Vector3(0, 0, 2) },
            pathType = PathType.CatmullRom,
            closePath = true,
            duration = 1,
        };
        var o = w.Spawn("Loop", path);
        float closest = float.MaxValue;
        for (int i = 0; i < 101; i++)
        {
            w.Frames();
            closest = MathF.Min(closest, Vector3.Distance(o.Transform.Position, new Vector3(2, 0, 2)));
        }
        // The curve is a little over 8 units long and seen in 100 steps, so samples lie about 0.08
        // apart and the nearest can miss the waypoint by half of that.
        Assert.True(closest < 0.05f, $"closest {closest}");
        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }

    [Fact]
    public void A_copy_of_an_animated_object_runs_its_own_tween_and_a_respawned_copy_plays_again_where_placed()
    {
        using var w = new TestWorld { FrameTime = 0.02f };
        var template = w.World.CreateDetached("Popper");
        template.AddComponent(new TweenAnimation { animationType = TweenAnimationType.LocalMove, endValue = new Vector3(0, 1, 0), isRelative = true, duration = 0.2f, easeType = Ease.Linear });
        var pool = w.World.Pool();
        var a = pool.Spawn(template);
        w.Frames(11);
        Assert.Equal(new Vector3(0, 1, 0), a.Transform.LocalPosition);
        pool.Despawn(a);
        // The relative move has to start from the place given to this spawn and end at (5, 1, 0),
        // although the same object finished its earlier life at height 1.
        var b = pool.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(a, b);
        var c = pool.Spawn(template); // a fresh clone next to it
        w.Frames(6);
        Assert.Equal(0.6f, b.Transform.LocalPosition.Y, 3); // made at the spawn
        Assert.Equal(0.5f, c.Transform.LocalPosition.Y, 3); // made when it started, a frame later
        Assert.NotSame(b.GetComponent<TweenAnimation>()!.Tween, c.GetComponent<TweenAnimation>()!.Tween);
        w.Frames(5);
        Assert.True(Vector3.Distance(new Vector3(5, 1, 0), b.Transform.Position) < 1e-4f);

        // a clone of an object that has played keeps nothing of the original's tween
        var d = w.World.Instantiate(b, new Vector3(-3, 0, 0), Quaternion.Identity);
        var dAnim = d.GetComponent<TweenAnimation>()!;
        Assert.Null(dAnim.Tween);
        w.Frames(11);
        Assert.True(Vector3.Distance(new Vector3(-3, 1, 0), d.Transform.Position) < 1e-4f);
        // The clone must go back to its own start; one carried over from b would put it at X 5.
        dAnim.DORestart();
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 0), d.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Destroying_the_component_kills_its_tween_on_another_target()
    {
        using var w = new TestWorld();
        var other = w.Spawn("Other");
        var anim = new TweenAnimation { target = other.Transform, animationType = TweenAnimationType.ShakeScale, endValue = Vector3.One, duration = 5 };
        var holder = w.Spawn("Holder", anim);
        w.Frames(2);
        Assert.Equal(1, w.World.Tweens().Count);
        // The target object lives on and the shake would last 5 s, so neither can be what removes
        // the tween.
        w.World.Destroy(holder);
        w.Frames(1);
        Assert.Equal(0, w.World.Tweens().Count);
    }
}
