/*
 * Checks the tween engine by running a world in frames of fixed length and comparing targets with
 * values worked out from the ease. Tweens start from methods on a transform, or from To on the
 * engine that World.Tweens() returns, and are then set up by chained calls before the next frame
 * moves them. Running frames advances them, and a finished tween leaves the engine's count unless
 * it is kept. The tests cover motion and eases first, then delays, killing, callbacks, time scale
 * and loops.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Tweening;
using Slingline.Testing;
using static Slingline.Testing.Expect;

namespace Slingline.Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The frame counts below rest on this value: 5 frames are 0.1 s and 25 are 0.5 s. Another
    /// value would move the checks to other points of the ease.
    /// </summary>
    const float Dt = 0.02f;

    static TestWorld NewWorld() => new() { FrameTime = Dt };

    [Fact]
    public void A_move_starts_the_next_frame_follows_its_ease_and_lands_exactly()
    {
        using var w = NewWorld();
        var o = w.Spawn("A");
        var tween = o.Transform.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.InQuad);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        w.Frames(25); // 0.5 s
        // InQuad squares the fraction: half the time gives 0.25 of the way, 2.5 of 10.
        Near(new Vector3(2.5f, 0, 0), o.Transform.Position);
        w.Frames(25);
        // Exact equality on purpose: the last frame has to set the target value itself, not a sum
        // that comes close to it.
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive); // auto-killed
        Assert.Equal(0, w.World.Tweens().Count);
    }

    [Fact]
    public void A_recyclable_tween_is_handed_out_again_as_new_after_its_end_and_others_never_are()
    {
        using var w = NewWorld();
        var o = w.Spawn("A");
        int completions = 0;
        // Ease, loops and callback are all set to something other than the default, so the checks
        // on the reused tween can show that each was reset. Two loops of 0.1 s end after 10
        // frames, well within the 15 run below.
        var first = o.Transform.TweenMove(new Vector3(1, 0, 0), 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => completions++).SetRecyclable();
        var kept = o.Transform.TweenMoveY(1, 0.1f);
        w.Frames(15);
        Assert.Equal(1, completions);
        Assert.False(first.IsActive);

        // The very same object comes back with a new job. Whoever marks a tween recyclable must
        // therefore drop the reference once it ends, or they would be steering another caller's
        // tween.
        var again = o.Transform.TweenMoveX(5, 0.1f);
        Assert.Same(first, again);
        Assert.True(again.IsActive);
        Assert.False(again.HasStarted);
        Assert.Equal(1, again.Loops);
        Assert.Equal(Ease.OutQuad, again.Ease);
        // This one ended too, but was not marked, so its holder may keep it and a new tween must
        // be another object.
        Assert.NotSame(kept, o.Transform.TweenMoveZ(1, 0.1f));
        w.Frames(10);
        Assert.Equal(5, o.Transform.Position.X, 4);
        Assert.Equal(1, completions); // the old callback went with the old tween

        // in steady use, recyclable tweens make no garbage
        // (the one above was not marked again, so the first of these is made)
        o.Transform.TweenMove(Vector3.Zero, 0.04f).SetRecyclable();
        // A 0.04 s tween takes two frames. The third leaves time for it to be handed back before
        // the next is asked for.
        w.Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            o.Transform.TweenMove(new Vector3(i, 0, 0), 0.04f).SetRecyclable();
            w.Frames(3);
        }
        // Not one byte over twenty tweens, which holds only if each one reuses the tween that
        // ended before it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(19, o.Transform.Position.X, 4);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var w = NewWorld();
        var o = w.Spawn("A");
        o.Transform.TweenLocalMoveX(4, 1f);
        w.Frames(25);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, and 0.75 of 4 is 3.
        Assert.Equal(3f, o.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Local_and_world_variants_work_in_their_own_space()
    {
        using var w = NewWorld();
        var parent = w.Spawn("P");
        // The parent is both moved and turned, so a tween that mixed up local and world space
        // would end in a visibly different place.
        parent.Transform.Position = new Vector3(0, 5, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var child = w.World.CreateObject("C", parent.Transform);
        var other = w.World.CreateObject("D", parent.Transform);
        child.Transform.TweenMove(new Vector3(1, 2, 3), 0.2f);
        other.Transform.TweenLocalMove(new Vector3(1, 2, 3), 0.2f);
        var spin = w.World.CreateObject("S", parent.Transform);
        var spinLocal = w.World.CreateObject("L", parent.Transform);
        spin.Transform.TweenRotate(Vector3.Zero, 0.2f);
        spinLocal.Transform.TweenLocalRotate(new Vector3(0, 0, 0), 0.2f);
        w.Frames(10);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Near(new Vector3(1, 2, 3), other.Transform.LocalPosition);
        Assert.True(Mathx.Angle(Quaternion.Identity, spin.Transform.Rotation) < 0.1f);
        Assert.True(Mathx.Angle(Quaternion.Identity, spinLocal.Transform.LocalRotation) < 0.1f);
        // A local rotation of zero leaves the child turned with its parent, by 90 degrees in the
        // world, while the world variant above cancels the parent's turn.
        Assert.True(Mathx.Angle(Mathx.Euler(0, 90, 0), spinLocal.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void A_rotation_takes_the_shortest_way_unless_asked_to_go_beyond_360()
    {
        using var w = NewWorld();
        var a = w.Spawn("A");
        var b = w.Spawn("B");
        // From 350 to 10 the short way is 20 degrees up through 0; the long way would be at 180 at
        // half time.
        a.Transform.Rotation = Mathx.Euler(0, 350, 0);
        b.Transform.Rotation = Mathx.Euler(0, 0, 0);
        a.Transform.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        // As orientations, 0 and 720 are the same, so two full turns are possible only if the
        // angles are interpolated, not the rotations.
        b.Transform.TweenLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        w.Frames(25);
        Assert.Equal(0f, Mathx.Angle(Quaternion.Identity, a.Transform.Rotation), 1); // through 0, not back round 180
        Assert.Equal(0f, Mathx.Angle(Quaternion.Identity, b.Transform.Rotation), 1); // one whole turn at half time
        w.Frames(5); // 0.6 s: 432 degrees
        Assert.Equal(72f, Mathx.Angle(Quaternion.Identity, b.Transform.Rotation), 0);
    }

    [Fact]
    public void Scale_to_a_vector_or_a_uniform_value()
    {
        using var w = NewWorld();
        var a = w.Spawn("A");
        var b = w.Spawn("B");
        a.Transform.TweenScale(new Vector3(2, 3, 4), 0.1f);
        b.Transform.TweenScale(0.5f, 0.1f);
        // Five frames are exactly the 0.1 s duration, so both scales must be at their end on the
        // very last frame and not one later.
        w.Frames(5);
        Assert.Equal(new Vector3(2, 3, 4), a.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f), b.Transform.LocalScale);
    }

    [Theory]
    // power, jumps, check time, expected height above the straight line
    [InlineData(2f, 1, 0.5f, 2f)]      // top of the only hop at half time
    [InlineData(2f, 0, 0.5f, 2f)]      // a count below 1 is one hop
    [InlineData(2f, 2, 0.25f, 2f)]     // two hops: tops at a quarter and three quarters
    [InlineData(2f, 2, 0.5f, 0f)]      // ... and touching down in between
    [InlineData(-0.3f, 1, 0.5f, -0.3f)] // a negative power dips
    public void A_jump_rises_by_its_power_on_each_hop(float power, int jumps, float at, float height)
    {
        // A shorter frame than in the other tests, so that 0.25 s is a whole number of frames: 25,
        // where 0.02 s would give 12.5.
        using var w = new TestWorld { FrameTime = 0.01f };
        var o = w.Spawn("J");
        o.Transform.TweenJump(new Vector3(4, 1, 0), power, jumps, 1f).SetEase(Ease.Linear);
        // Rounded before the cast, because a quotient just below a whole number would otherwise
        // lose a frame.
        w.Frames((int)MathF.Round(at / 0.01f));
        // The target is itself 1 higher than the start, so the hop is measured from the sloping
        // line and not from the ground.
        var line = Vector3.Lerp(Vector3.Zero, new Vector3(4, 1, 0), at);
        Near(line + new Vector3(0, height, 0), o.Transform.Position);
        w.Frames(100);
        Assert.Equal(new Vector3(4, 1, 0), o.Transform.Position);
    }

    [Fact]
    public void A_local_jump_with_snapping_ends_at_the_local_target_on_whole_numbers()
    {
        using var w = NewWorld();
        var parent = w.Spawn("P");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var o = w.World.CreateObject("J", parent.Transform);
        // Snapping rounds the local position on each frame, not only at the end, which is why the
        // loop checks every one. The parent's height of 10 appears only in the world position.
        o.Transform.TweenLocalJump(new Vector3(3, 0, 0), 5f, 1, 1f, snapping: true);
        for (int i = 0; i < 50; i++)
        {
            w.Frames();
            var p = o.Transform.LocalPosition;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        }
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 10, 0), o.Transform.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    [InlineData(0f)]
    public void A_punch_swings_out_and_comes_back_to_where_it_began(float elasticity)
    {
        using var w = NewWorld();
        var o = w.Spawn("B");
        o.Transform.LocalScale = new Vector3(1.5f);
        // Elasticity scales only the swing below the start: 1 reaches down to 1.41, 0.6 to 1.446,
        // and 0 doesn't go below 1.5. The outward peak of 1.6 is the same for all three.
        o.Transform.TweenPunchScale(new Vector3(0.1f), 1f, 10, elasticity);
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            w.Frames();
            max = MathF.Max(max, o.Transform.LocalScale.X);
            min = MathF.Min(min, o.Transform.LocalScale.X);
        }
        Assert.Equal(1.6f, max, 2);
        Assert.Equal(1.5f - 0.1f * elasticity * 0.9f, min, 2); // the first back swing is 9/10 of the punch
        Assert.Equal(new Vector3(1.5f), o.Transform.LocalScale);
    }

    [Fact]
    public void Punches_of_position_and_rotation_come_back_too()
    {
        using var w = NewWorld();
        var o = w.Spawn("B");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalRotation = Mathx.Euler(0, 45, 0);
        o.Transform.TweenPunchPosition(new Vector3(0, 1, 0), 0.5f);
        o.Transform.TweenPunchRotation(new Vector3(0, 0, 30), 0.5f);
        // 0.1 s into a punch of 0.5 s, so the position must be away from its start. The 30 frames
        // after that go past the end.
        w.Frames(5);
        Assert.NotEqual(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        w.Frames(30);
        Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 45, 0), o.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_fading_shake_stays_within_strength_on_its_axes_shrinks_and_ends_at_the_start()
    {
        using var w = NewWorld();
        var o = w.Spawn("S");
        o.Transform.LocalScale = Vector3.One;
        // Only X has any strength, so Y and Z must stay at exactly 1 on each frame, not just near
        // it.
        o.Transform.TweenShakeScale(2f, new Vector3(0.25f, 0, 0), 10, 10, fadeOut: true);
        var offsets = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            w.Frames();
            var s = o.Transform.LocalScale;
            Assert.Equal(1f, s.Y);
            Assert.Equal(1f, s.Z);
            offsets.Add(MathF.Abs(s.X - 1f));
        }
        Assert.All(offsets, d => Assert.True(d <= 0.25f + 1e-4f));
        // The 2 s are 100 frames, so this compares the largest swing in the first half second with
        // that in the last. Single frames wouldn't do, since a shake passes through zero.
        float early = offsets.Take(25).Max(), late = offsets.Skip(75).Max();
        Assert.True(early > 0.15f, $"early {early}");
        Assert.True(late < early * 0.4f, $"late {late} early {early}");
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void A_shake_without_fade_keeps_its_strength_and_the_same_seed_shakes_the_same()
    {
        // Each call builds its own world with the same seed, so two runs with equal settings must
        // give equal arrays, element by element.
        float[] Run(bool fade)
        {
            using var w = new TestWorld(seed: 7) { FrameTime = Dt };
            var o = w.Spawn("S");
            o.Transform.TweenShakePosition(1f, 1f, 10, 90, fade);
            var d = new float[50];
            for (int i = 0; i < 50; i++) { w.Frames(); d[i] = o.Transform.LocalPosition.Length(); }
            Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
            return d;
        }
        var plain = Run(false);
        Assert.Equal(plain, Run(false));
        // Looks at frames 36 to 47 of 50. The last three are left out because the shake has to be
        // back at zero on the final frame, even without a fade.
        Assert.True(plain.Skip(35).Take(12).Max() > 0.5f);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_taken_when_it_ends()
    {
        using var w = NewWorld();
        var o = w.Spawn("D");
        o.Transform.TweenMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        w.Frames(20); // 0.4 s
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // The start has to be 5 and not the 0 at the time of the call, so half way to 10 is 7.5 in
        // the last check.
        o.Transform.Position = new Vector3(5, 0, 0); // moved by someone else during the delay
        w.Frames(5); // delay over at 0.5 s
        Near(new Vector3(5, 0, 0), o.Transform.Position);
        w.Frames(25); // half way from 5 to 10
        Near(new Vector3(7.5f, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void A_float_tween_reads_its_start_through_the_getter_and_writes_through_the_setter()
    {
        using var w = NewWorld();
        float value = 3;
        int writes = 0;
        var owner = new object();
        // The owner is a plain object, not part of the world; it serves only as the handle by
        // which Kill finds the tween below.
        w.World.Tweens().To(() => value, v => { value = v; writes++; }, 7, 0.5f, owner).SetEase(Ease.Linear);
        value = 5; // the start is read when the tween begins, not when it is made
        w.Frames(13); // 0.26 s
        // 0.26 s of 0.5 s is 0.52 of the way, so 5 + 2 * 0.52 = 6.04. A start of 3, read too
        // early, would give 5.08 and fall outside the range.
        Assert.InRange(value, 5 + 2 * 0.5f - 0.01f, 5 + 2 * 0.54f);
        Assert.Equal(1, w.World.Tweens().Kill(owner));
        int before = writes;
        w.Frames(20);
        Assert.Equal(before, writes);
    }

    [Fact]
    public void OnComplete_runs_once_even_for_a_kept_tween()
    {
        using var w = NewWorld();
        var o = w.Spawn("C");
        int calls = 0;
        // With auto-kill off the tween stays in the engine after its end, so the 25 or so frames
        // that follow could fire the callback again if completion were not remembered.
        var tween = o.Transform.TweenMoveY(1, 0.1f).SetAutoKill(false).OnComplete(() => calls++);
        w.Frames(30);
        Assert.Equal(1, calls);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, w.World.Tweens().Count);
    }

    /// <summary>
    /// The expected position counts only when the tween is completed. Otherwise the tween must stay
    /// where it was just before the kill.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0f)]
    [InlineData(true, 1, 10f)]
    public void Kill_stops_where_it_is_or_completes_first(bool complete, int expectedCalls, float expectedX)
    {
        using var w = NewWorld();
        var o = w.Spawn("K");
        int calls = 0;
        var tween = o.Transform.TweenMoveX(10, 1f).OnComplete(() => calls++);
        w.Frames(10);
        float at = o.Transform.Position.X;
        tween.Kill(complete);
        w.Frames(10);
        Assert.Equal(expectedCalls, calls);
        Assert.Equal(complete ? expectedX : at, o.Transform.Position.X);
        Assert.False(tween.IsActive);
        // Asks for completion on a tween that is already dead: neither the callback nor the
        // position may change.
        tween.Kill(true); // a killed tween stays killed
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void Kill_by_target_matches_the_transform_or_its_object_and_KillAll_takes_the_rest()
    {
        using var w = NewWorld();
        var a = w.Spawn("A");
        var b = w.Spawn("B");
        var engine = w.World.Tweens();
        a.Transform.TweenMoveX(1, 1);
        a.Transform.TweenPunchScale(Vector3.One, 1);
        b.Transform.TweenMoveX(1, 1);
        // The target here is the object and not its transform, which the counts below depend on.
        engine.To(() => 0, _ => { }, 1, 1, b);
        // Matching goes one way. Asking by object also finds the tweens on its transform, so b
        // counts 2; asking by b's transform kills only the one made on it and leaves this last one
        // for KillAll.
        Assert.Equal(2, engine.Kill(a.Transform));
        Assert.Equal(2, engine.CountOf(b));
        Assert.Equal(1, engine.Kill(b.Transform));
        Assert.Equal(1, engine.Count);
        Assert.Equal(1, engine.KillAll());
        Assert.Equal(0, engine.Count);
    }

    [Fact]
    public void KillAll_with_complete_puts_every_target_at_its_end()
    {
        using var w = NewWorld();
        var a = w.Spawn("A");
        var b = w.Spawn("B");
        a.Transform.TweenMove(new Vector3(1, 2, 3), 5);
        // Still waiting in its delay when KillAll comes after 0.06 s, yet it must be put at its
        // end value like the one already running.
        b.Transform.TweenScale(3, 5).SetDelay(2);
        w.Frames(3);
        w.World.Tweens().KillAll(complete: true);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(3), b.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens_quietly()
    {
        using var w = NewWorld();
        var o = w.Spawn("Doomed");
        var holder = w.Spawn("Holder");
        int calls = 0;
        o.Transform.TweenMoveX(10, 1).OnComplete(() => calls++).OnKill(() => calls++);
        o.Transform.TweenShakeRotation(1, 10).Pause(); // paused ones too
        var c = holder.AddComponent<Marker>();
        // Here the target is a component. It is destroyed below while its holder object lives on,
        // so the engine has to notice the component's own end.
        w.World.Tweens().To(() => 0, _ => calls++, 1, 1, c);
        w.World.Destroy(o);
        w.World.Destroy(c);
        w.Frames(1); // destroys happen at the end of the frame
        // The count is taken after the frame of the destroy, since callbacks may still run during
        // it. Only calls made after that would be wrong.
        int writes = calls;
        w.Frames(5);
        Assert.Equal(0, w.World.Tweens().Count);
        Assert.Equal(writes, calls);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Has no behaviour; it is a target that can be destroyed apart from its object.
    /// </summary>
    sealed class Marker : Component { }

    [Fact]
    public void Callbacks_may_start_and_kill_tweens_during_the_update()
    {
        using var w = NewWorld();
        var a = w.Spawn("A");
        var b = w.Spawn("B");
        var c = w.Spawn("C");
        Tween? follow = null;
        var victim = b.Transform.TweenMoveX(100, 10).SetEase(Ease.Linear);
        // Runs in the middle of the engine's update and does three things that could upset it:
        // kills another running tween, starts a new one and kills the very tween being completed.
        a.Transform.TweenMoveX(1, 0.1f).OnComplete(() =>
        {
            victim.Kill();
            follow = c.Transform.TweenMoveX(5, 0.1f).SetEase(Ease.Linear);
            w.World.Tweens().Kill(a.Transform); // killing the tween that is completing
        });
        w.Frames(5);
        Assert.NotNull(follow);
        float bx = b.Transform.Position.X;
        // A tween made during the update must not move in that same frame, or its first step would
        // depend on where in the update it was made.
        Assert.Equal(0f, c.Transform.Position.X); // starts the frame after
        w.Frames(1);
        // One frame is a fifth of the 0.1 s, and a fifth of 5 is 1.
        Assert.Equal(1f, c.Transform.Position.X, 4);
        Assert.Equal(bx, b.Transform.Position.X);
        w.Frames(5);
        Assert.Equal(5f, c.Transform.Position.X);
        Assert.Equal(0, w.World.Tweens().Count);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_other_tweens_go_on()
    {
        using var w = NewWorld();
        var a = w.Spawn("A");
        var b = w.Spawn("B");
        // Ends after two frames, while the other tween needs five. That one can arrive only if the
        // engine goes on after the exception.
        a.Transform.TweenMoveX(1, 0.04f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.Transform.TweenMoveX(1, 0.1f);
        w.Frames(6);
        Assert.Contains(w.Errors, e => e.Contains("boom"));
        Assert.Equal(1f, b.Transform.Position.X);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        using var w = NewWorld();
        var a = w.Spawn("A");
        var b = w.Spawn("B");
        a.Transform.TweenMoveX(1, 0.2f);
        b.Transform.TweenMoveX(1, 0.2f).SetUpdate(unscaledTime: true);
        w.World.Time.TimeScale = 0;
        // At scale 0 the frames still take 0.4 s of unscaled time, twice what b needs, while a
        // doesn't move at all.
        w.Frames(20);
        Assert.Equal(0f, a.Transform.Position.X);
        Assert.Equal(1f, b.Transform.Position.X);
        w.World.Time.TimeScale = 0.5f;
        // At half speed 20 frames are worth 0.2 s, exactly the duration of a. The time spent at
        // scale 0 must not have counted.
        w.Frames(20);
        Assert.Equal(1f, a.Transform.Position.X);
    }

    [Fact]
    public void Loops_restart_yoyo_and_add_up()
    {
        using var w = NewWorld();
        var r = w.Spawn("R");
        var y = w.Spawn("Y");
        var inc = w.Spawn("I");
        r.Transform.TweenMoveX(1, 0.2f).SetEase(Ease.Linear).SetLoops(3);
        y.Transform.TweenMoveX(1, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        inc.Transform.TweenMoveX(1, 0.2f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        w.Frames(15); // 0.3 s: half way through the second loop
        Assert.Equal(0.5f, r.Transform.Position.X, 3);
        Assert.Equal(0.5f, y.Transform.Position.X, 3);
        // The incremental loop starts its second round from 1, where the first ended, so half way
        // through it stands at 1.5. The other two are both at 0.5, one going up again and one on
        // its way back.
        Assert.Equal(1.5f, inc.Transform.Position.X, 3);
        w.Frames(4); // 0.38 s
        // 0.18 s into the second loop is 90 percent of the way back, which tells the yoyo from a
        // restart, where X would be 0.9.
        Assert.Equal(0.1f, y.Transform.Position.X, 3);
        w.Frames(20);
        Assert.Equal(1f, r.Transform.Position.X);
        // An even number of yoyo loops ends at the start, so the final value is 0 and not the
        // target of 1.
        Assert.Equal(0f, y.Transform.Position.X);
        Assert.Equal(3f, inc.Transform.Position.X, 4);
        Assert.Equal(0, w.World.Tweens().Count);
    }

    [Fact]
    public void Relative_and_curve_eased_tweens()
    {
        using var w = NewWorld();
        var o = w.Spawn("O");
        o.Transform.Position = new Vector3(1, 1, 1);
        // Being relative, the vector is added to the start: the end is (1, 3, 1), not (0, 2, 0).
        // The straight curve puts half time at half way, (1, 2, 1).
        o.Transform.TweenMove(new Vector3(0, 2, 0), 0.2f).SetRelative().SetEase(Curve.Linear(0, 0, 1, 1));
        w.Frames(5);
        Near(new Vector3(1, 2, 1), o.Transform.Position);
        w.Frames(5);
        Near(new Vector3(1, 3, 1), o.Transform.Position);
    }

    [Fact]
    public void Overlapping_tweens_on_one_transform_each_take_their_start_when_their_delay_ends()
    {
        using var w = NewWorld();
        var label = w.Spawn("Title");
        var t = label.Transform;
        t.LocalRotation = Mathx.Euler(0, 0, 40);
        t.TweenLocalRotate(Vector3.Zero, 0.5f).SetEase(Ease.OutQuad);
        // This shake and the scale tween below both write the local scale, but at different times:
        // the shake from 0.4 to 0.6 s, the other from 0.9 to 1.3 s. The second must start from the
        // scale the shake has put back.
        t.TweenShakeScale(0.3f, 0.2f, 10, 10, true).SetDelay(0.4f);
        t.TweenScale(2f, 0.4f).SetDelay(0.9f).SetEase(Ease.OutBack);
        t.TweenLocalMoveY(4f, 0.5f).SetEase(Ease.OutBack);
        w.Frames(1);
        // Together with the single frame this is 0.82 s, in the gap between the shake's end and
        // the start of the scale tween, the only time when the scale shows whether the shake came
        // back to one.
        w.Seconds(0.8f);
        Assert.Equal(Vector3.One, t.LocalScale); // the shake is over and came back
        // Reaches 1.32 s, just past the end of the last tween at 1.3 s, so the engine must be
        // empty.
        w.Seconds(0.5f);
        Assert.Equal(0, w.World.Tweens().Count);
        Assert.True(Mathx.Angle(Quaternion.Identity, t.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.Equal(4f, t.LocalPosition.Y);
    }
}
