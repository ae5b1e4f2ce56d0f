using System.Numerics;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using Slingline.Platform.Tests.Ropes;
using Slingline.Platform.Tweening;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Core;

public class WorldForkTests
{
    const float Dt = TestWorld.DefaultFrameTime;

    /// <summary>Moves its object in steps, from a routine that is half-way through when the world is forked.</summary>
    sealed class Stepper : Component, IStart
    {
        public int steps;
        public void Start() => StartRoutine(Walk());

        IEnumerator<Wait> Walk()
        {
            for (int i = 0; i < 20; i++)
            {
                yield return Wait.Seconds(0.1f);
                steps++;
                Transform.Position += new Vector3(0.25f, 0, 0);
            }
        }
    }

    sealed class Holder : Component
    {
        public SceneObject? template;
    }

    sealed class HoldsAFile : Component
    {
        public FileStream? file;
    }

    /// <summary>
    /// A world with something of each kind that carries state from frame to frame: a body falling
    /// onto a floor, a rope swinging from a point, a routine, a tween, a pool with a copy waiting.
    /// </summary>
    static TestWorld Busy()
    {
        var t = new TestWorld();
        var floor = t.Spawn("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var body = t.Spawn("Body");
        body.Transform.Position = new Vector3(0.3f, 4, 0);
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>().AngularVelocity = new Vector3(0, 2, 1);

        var solver = RopeFixture.Solver(t);
        var rope = RopeFixture.Rope(t, solver, new Vector3(-3, 6, 0), new Vector3(1, 6, 0));
        RopeFixture.Attach(rope, RopeFixture.Point(t, "Hook", new Vector3(-3, 6, 0)), 0, ParticleAttachment.AttachmentType.Static);

        t.Spawn("Walker").AddComponent<Stepper>();
        t.Spawn("Tweened").Transform.TweenMove(new Vector3(0, 5, 5), 2f);

        var template = t.World.CreateDetached("Spark");
        t.Spawn("Effects").AddComponent<Holder>().template = template;
        var pool = t.World.Pool();
        pool.Despawn(pool.Spawn(template));
        return t;
    }

    [Fact]
    public void A_fork_runs_on_exactly_as_its_world_does_and_apart_from_it()
    {
        using var t = Busy();
        for (int i = 0; i < 40; i++) t.World.Step(Dt);
        using var fork = t.World.Fork();
        var at = WorldHash.Compute(t.World);
        Assert.Equal(at, WorldHash.Compute(fork));

        // the fork goes on alone and leaves its world where it was
        for (int i = 0; i < 30; i++) fork.Step(Dt);
        Assert.Equal(at, WorldHash.Compute(t.World));
        Assert.Equal(6, t.World.FindFirst<Stepper>()!.steps);
        Assert.Equal(11, fork.FindFirst<Stepper>()!.steps);

        // then the world catches up and both run alike, frame by frame
        for (int i = 0; i < 30; i++) t.World.Step(Dt);
        for (int i = 0; i < 120; i++)
        {
            Assert.True(WorldHash.Compute(t.World) == WorldHash.Compute(fork), $"frame {70 + i}: the fork went its own way");
            t.World.Step(Dt);
            fork.Step(Dt);
        }
        Assert.Equal(t.World.Find("Body")!.Transform.Position, fork.Find("Body")!.Transform.Position);
        Assert.Equal(t.World.Find("Walker")!.Transform.Position, fork.Find("Walker")!.Transform.Position);
        Assert.InRange(fork.Find("Body")!.Transform.Position.Y, 0.9f, 1.1f); // it came to rest on the floor
        Assert.Equal(new Vector3(0, 5, 5), fork.Find("Tweened")!.Transform.Position);

        // the fork's pool knows its own copies and hands out the one waiting: tables keyed by objects work in the copy
        var waiting = fork.Pool().Root.Transform.GetChild(0).Object;
        Assert.True(fork.Pool().Owns(waiting));
        Assert.False(fork.Pool().Owns(t.World.Pool().Root.Transform.GetChild(0).Object));
        var template = fork.FindFirst<Holder>()!.template!;
        Assert.Same(waiting, fork.Pool().Spawn(template));
        Assert.True(fork.Pool().IsSpawned(waiting));
        Assert.Equal(1, t.World.Pool().CountFree(t.World.FindFirst<Holder>()!.template!));
    }

    sealed class LoadedClips : IAudioOutput
    {
        public readonly List<SoundClip> Clips = new();
        public void Load(SoundClip clip) => Clips.Add(clip);
        public void Play(SoundClip clip, float volume, float pitch) { }
        public void Dispose() { }
    }

    [Fact]
    public void Forks_share_what_a_world_never_writes_once_built_and_a_write_to_it_is_caught()
    {
        using var t = Busy();
        var samples = new[] { 0.5f, -0.25f, 1f };
        t.World.Audio.Register(new SoundClip("Ping", samples, 8000));
        var tubes = t.World.Service<TubeIndices>();
        var table = tubes.For(ring: 8, segments: 10);
        for (int i = 0; i < 10; i++) t.World.Step(Dt);

        using var fork = t.World.Fork();
        using var forkOfFork = fork.Fork();
        foreach (var w in new[] { fork, forkOfFork })
        {
            var heard = new LoadedClips();
            w.Audio.SetOutput(heard);
            Assert.NotSame(t.World.Audio, w.Audio);
            Assert.Same(samples, Assert.Single(heard.Clips).Samples);
            Assert.NotSame(tubes, w.Service<TubeIndices>());
            Assert.Same(table, w.Service<TubeIndices>().For(8, 10));
        }

        // a longer tube in the fork takes a table of its own; the world's stays as it was
        var longer = fork.Service<TubeIndices>().For(8, 400);
        Assert.NotSame(table, longer);
        Assert.Equal(table, longer.AsSpan(0, table.Length).ToArray());
        Assert.Same(table, tubes.For(8, 10));
        Assert.Equal((ushort)8, table[2]); // segment 0, ring point 0: the next ring's first point

#if DEBUG
        // debug builds check, at every fork, that nothing shared was written
        table[0] = 7;
        var e = Assert.Throws<InvalidOperationException>(() => t.World.Fork());
        Assert.Contains("UInt16[]", e.Message);
        table[0] = 0;
        samples[1] = 0;
        Assert.Throws<InvalidOperationException>(() => fork.Fork());
#endif
    }

    [Fact]
    public void Room_nothing_used_yet_is_left_out_of_a_fork_and_made_again_as_long_when_the_fork_uses_it()
    {
        using var t = Busy();
        var solver = t.World.FindFirst<RopeSolver>()!;
        var square = new RopeSection(new[] { new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1), new Vector2(-1, 1) });
        var spare = t.World.CreateObject("Spare", solver.Transform).AddComponent<Rope>();
        spare.Reserve(200);
        var tube = spare.Object.AddComponent<ExtrudedRopeRenderer>();
        tube.section = square;
        tube.Reserve(200, square);
        var sparks = t.Spawn("Sparks", new ParticleSystem { playOnAwake = false, maxParticles = 300, randomSeed = 5 }).GetComponent<ParticleSystem>()!;
        for (int i = 0; i < 10; i++) t.World.Step(Dt);
        Assert.Equal(0, sparks.particleCount);
        static Rope Named(World w, string name) => w.FindAll<Rope>().Single(r => r.Object.Name == name);
        var swinging = Named(t.World, "Rope");
        Assert.Equal(0, tube.Mesh.VertexCount);

        using var fork = t.World.Fork();
        var forkSpare = Named(fork, "Spare");
        var forkTube = forkSpare.GetComponent<ExtrudedRopeRenderer>()!;
        Assert.Empty(forkSpare.X);
        Assert.Empty(forkTube.Mesh.Vertices);
        Assert.Equal(swinging.X, Named(fork, "Rope").X); // a rope in use is copied whole
        Assert.Equal(200, spare.X.Length); // the world keeps its room

        // both build the spare rope and run on alike, the fork's buffers as long as the world's
        var end = new Vector3(2, 6, 3);
        foreach (var w in new[] { t.World, fork })
        {
            var rope = Named(w, "Spare");
            rope.Blueprint = RopeFixture.Blueprint(new Vector3(-2, 7, 0), end);
            var hook = w.CreateObject("Spare hook");
            hook.Transform.Position = new Vector3(-2, 7, 0);
            RopeFixture.Attach(rope, hook.Transform, 0, ParticleAttachment.AttachmentType.Static);
            w.FindFirst<ParticleSystem>()!.Play();
        }
        for (int i = 0; i < 60; i++)
        {
            t.World.Step(Dt);
            fork.Step(Dt);
            Assert.True(WorldHash.Compute(t.World) == WorldHash.Compute(fork), $"frame {i}: the fork went its own way");
        }
        Assert.Equal(spare.X.Length, forkSpare.X.Length);
        Assert.Equal(spare.Still.Length, forkSpare.Still.Length);
        Assert.InRange(forkTube.Mesh.VertexCount, 4 * 20, int.MaxValue);
        Assert.Equal(tube.Mesh.VertexCount, forkTube.Mesh.VertexCount);
        Assert.Equal(tube.Mesh.Vertices.AsSpan(0, tube.Mesh.VertexCount).ToArray(), forkTube.Mesh.Vertices.AsSpan(0, forkTube.Mesh.VertexCount).ToArray());
        Assert.Same(tube.Mesh.Indices, forkTube.Mesh.Indices);
        var forkSparks = fork.FindFirst<ParticleSystem>()!;
        Assert.InRange(sparks.particleCount, 5, 300);
        Assert.Equal(sparks.Particles.ToArray(), forkSparks.Particles.ToArray());
    }

    [Fact]
    public void A_world_that_writes_files_or_is_gone_is_not_forked()
    {
        using var dir = new TempDir();
        using (var saving = new TestWorld(dataDir: dir.Path))
        {
            var e = Assert.Throws<InvalidOperationException>(() => saving.World.Fork());
            Assert.Contains(dir.Path, e.Message);
        }
        using (var holding = new TestWorld())
        {
            using var file = File.Create(dir.File("open.bin"));
            holding.Spawn("Writer").AddComponent<HoldsAFile>().file = file;
            var e = Assert.Throws<InvalidOperationException>(() => holding.World.Fork());
            Assert.Contains(nameof(FileStream), e.Message);
        }
        var gone = new TestWorld();
        gone.Dispose();
        Assert.Throws<ObjectDisposedException>(() => gone.World.Fork());
    }
}
