/*
 * Checks that a run can be recorded, saved and replayed to the same states and log lines, and that
 * bad recordings are refused. Run bundles a world, its frame driver, a log and periodic state
 * hashes; Build fills it with a floor, a ball and a Flinger that turns input into physics, random
 * draws, settings and log lines. The main test records a scripted run, then replays the file in
 * new worlds and compares hashes and logs. The others cover what the hash notices, the messages
 * for broken files and the hash of a content folder.
 */
using System.Numerics;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Hosting;

public class RecordingTests
{
    /// <summary>Flings a body by the pointer's press, hold and release, with a random sideways push: input, physics, random and settings all matter.</summary>
    sealed class Flinger : Component, IUpdate
    {
        public Rigidbody? body;
        /// <summary>
        /// Frames the pointer has been held since the last release. It raises the launch speed and
        /// is logged, so input replayed a frame off shows in both the hashes and the log.
        /// </summary>
        int _held;
        bool _focus = true;

        public void Update()
        {
            var input = World.Input;
            if (input.GetPointerDown(0)) World.Log.Info($"press at {World.Time.FrameCount} {input.PointerPosition}");
            if (input.GetPointer(0)) _held++;
            if (input.GetPointerUp(0))
            {
                // Draws from the world's own random source, so a replay matches only with the same
                // seed and the same draws before this one.
                body!.Velocity = new Vector3(input.PointerPosition.X / 100f + (float)World.Random.NextDouble(), 2 + _held * 0.1f, 0);
                World.Settings.SetInt("Flings", World.Settings.GetInt("Flings") + 1);
                World.Log.Info($"release after {_held} frames");
                _held = 0;
            }
            if (input.GetKeyDown(Key.Space)) World.Log.Info($"space at {World.Time.FrameCount}");
            // Compares with the focus last seen, so a change is logged once and not in each frame
            // that follows.
            if (input.HasFocus != _focus)
            {
                _focus = input.HasFocus;
                World.Log.Info((_focus ? "focus back at " : "focus lost at ") + World.Time.FrameCount);
            }
        }
    }

    sealed class Run : IDisposable
    {
        public readonly World World;
        public readonly FrameDriver Driver;
        public readonly List<ulong> Hashes = new();
        public readonly List<string> Log = new();

        public Run(int seed, IReadOnlyDictionary<string, int> settings, IFrameTimeSource time)
        {
            var log = new Log();
            // Attached before the world is made, so messages logged during its construction are
            // collected as well.
            log.MessageLogged += (m, _, _) => Log.Add(m);
            World = new World(new WorldOptions { Log = log, Seed = seed, InitialSettings = settings });
            Driver = new FrameDriver(World, time);
            // Takes a hash after every fifth frame, which gives 24 for the 120 recorded frames. A
            // mismatch therefore points to a span of five frames, not to a single one.
            Driver.AddAfterFrame(new EveryFrame(f => { if (f.FramesRun % 5 == 0) Hashes.Add(WorldHash.Compute(f.World)); }));
        }

        /// <summary>
        /// Kept apart from the constructor so that the recording test can create its RunRecorder
        /// between the two. Recording and replay both call it, so they start from the same objects
        /// made in the same order.
        /// </summary>
        public void Build()
        {
            var floor = World.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            var ball = World.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0, 2, 0);
            ball.AddComponent<SphereCollider>();
            var body = ball.AddComponent<Rigidbody>();
            World.CreateObject("Flinger").AddComponent(new Flinger { body = body });
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Wraps one action as either kind of hook; the list it is added to on the driver decides when
    /// it runs.
    /// </summary>
    sealed class EveryFrame(Action<FrameDriver> act) : IAfterFrame, IBeforeStep
    {
        public void AfterFrame(FrameDriver frame) => act(frame);
        public void BeforeStep(FrameDriver frame) => act(frame);
    }

    sealed class Uneven : IFrameTimeSource
    {
        /// <summary>
        /// Repeats five frame times from 1 ms to 0.3 s, so frames differ in how much time they
        /// cover and a replay at a steady rate would drift away from the recording.
        /// </summary>
        static readonly float[] Times = { 1 / 60f, 1 / 30f, 0.05f, 0.001f, 0.3f };
        int _i;
        public float NextFrameTime() => Times[_i++ % Times.Length];
    }

    [Fact]
    public void A_scripted_run_replays_twice_to_equal_state_hashes_at_every_check_and_equal_logs()
    {
        using var dir = new TempDir();
        var file = dir.File("run.json");
        var started = new Dictionary<string, int> { ["Flings"] = 3 };
        List<ulong> recorded;
        List<string> recordedLog;
        using (var run = new Run(seed: 77, started, new Uneven()))
        {
            var recorder = new RunRecorder(run.World, "content-hash", 77, level: 0);
            run.Build();
            var input = run.World.Input;
            // input from a before-step hook, as the built-in player and the mouse feed it
            run.Driver.AddBeforeStep(new EveryFrame(f =>
            {
                // Pressed here in the hook and released between frames at 30, so one hold crosses
                // both ways of feeding input.
                if (f.FrameIndex == 10) input.SetPointer(true, new Vector2(120, 300));
                if (f.FrameIndex is > 10 and < 30) input.SetPointerPosition(new Vector2(120 + f.FrameIndex, 300));
                if (f.FrameIndex == 70) input.SetKey(Key.Space, true);
                if (f.FrameIndex == 72) input.SetKey(Key.Space, false);
            }));
            run.Driver.AddBeforeStep(recorder);
            for (int frame = 0; frame < 120; frame++)
            {
                // and between frames, as a test or a window event would
                if (frame == 30) input.SetPointer(false, new Vector2(150, 300));
                if (frame == 50) { input.SetPointer(true, new Vector2(400, 100)); input.SetPointer(false, new Vector2(410, 100)); } // a tap
                if (frame == 90) input.SetPointer(true, new Vector2(10, 10));
                if (frame == 110) input.SetPointer(false, new Vector2(10, 10));
                if (frame == 60) input.SetFocus(false); // a lost focus pauses the game, so it must replay too
                if (frame == 80) input.SetFocus(true);
                run.Driver.RunFrame();
            }
            recorder.Save(file);
            recorded = run.Hashes;
            recordedLog = run.Log;
        }
        // The three releases come from frame 30, the tap at 50 and frame 110.
        Assert.Equal(3, recordedLog.Count(l => l.StartsWith("release after"))); // the script did reach the game
        // The key goes down at FrameIndex 70, and the Flinger reads a FrameCount of 71: the count
        // is one ahead of the index by the time Update runs. The focus lost at 60 is logged as 61
        // for the same reason.
        Assert.Contains("space at 71", recordedLog);
        Assert.Contains("focus lost at 61", recordedLog);

        var recording = Recording.Read(file);
        Assert.Equal((77, 0, 120L, "content-hash"), (recording.Seed, recording.Level, recording.FrameCount, recording.ContentHash));
        // The recording keeps the settings the run began with, Flings at 3, although the run
        // itself raised the value.
        Assert.Equal(started, recording.Settings);
        // The second pass uses the same Recording object, so replaying must not use it up.
        for (int replay = 0; replay < 2; replay++)
        {
            // The steady 1/60 s source differs from the uneven times of the recorded run, so equal
            // hashes show that the replayer supplies the recorded ones.
            using var run = new Run(recording.Seed, recording.Settings, new FixedFrameTime(1 / 60f));
            run.Build();
            run.Driver.AddBeforeStep(new RunReplayer(recording));
            // Run goes on until this limit, so it must be set first for the replay to stop where
            // the recording does.
            run.Driver.FrameLimit = recording.FrameCount;
            run.Driver.Run();
            Assert.Equal(recorded, run.Hashes);
            Assert.Equal(recordedLog, run.Log);
            // 3 to start with plus one for each of the three releases.
            Assert.Equal(6, run.World.Settings.GetInt("Flings"));
        }
    }

    [Fact]
    public void The_state_hash_sees_a_bit_of_difference_in_a_pose_a_velocity_or_a_setting()
    {
        using var a = new Run(1, new Dictionary<string, int>(), new FixedFrameTime(0.02f));
        using var b = new Run(1, new Dictionary<string, int>(), new FixedFrameTime(0.02f));
        a.Build();
        b.Build();
        Assert.Equal(WorldHash.Compute(a.World), WorldHash.Compute(b.World));
        var ball = b.World.Find("Ball")!;
        // The changes pile up on the same world. Adding 1e-6 to the ball's height of 2 still
        // alters the float, as neighbouring floats there are about 2.4e-7 apart.
        var changes = new Action[]
        {
            () => ball.Transform.LocalPosition += new Vector3(0, 1e-6f, 0),
            () => ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 1e-6f),
            () => b.World.Settings.SetInt("Flings", 1),
            () => ball.SetActive(false),
        };
        // Holds the hash of the unchanged world and of each step after it, so a change must differ
        // from all earlier states and not just from the last.
        var seen = new HashSet<ulong> { WorldHash.Compute(b.World) };
        foreach (var change in changes)
        {
            change();
            Assert.True(seen.Add(WorldHash.Compute(b.World)), "a change left the hash as it was");
        }
    }

    /// <summary>
    /// Each case pairs a broken text with the start of its message: the path to the bad value, then
    /// the problem. A frameTimes entry is [seconds, count], so [0.02, 3] stands for frames 0 to 2
    /// and an event at frame 3 is past the end. In the last case 19,999,999 + 2 passes the limit of
    /// 20,000,000, and the second entry gets the blame.
    /// </summary>
    [Theory]
    [InlineData("{", "$: not valid JSON")]
    [InlineData("[]", "$: expected an object")]
    [InlineData("{\"recording\": 2}", "$.recording: not a recording of format 1")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1}", "$.level: ")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {\"a\": 1.5}, \"frameTimes\": [], \"events\": []}", "$.settings.a: ")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[-1, 3]], \"events\": []}", "$.frameTimes[0]: expected [seconds of at least 0, a count of at least 1]")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 3]], \"events\": [[1, \"pointer\", 0, 1, 5, 5], [0, \"move\", 1, 1]]}", "$.events[1]: frame 0 is out of order")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 3]], \"events\": [[3, \"move\", 1, 1]]}", "$.events[0]: frame 3 is out of order or past the last frame")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 3]], \"events\": [[0, \"key\", \"99\", 1]]}", "$.events[0]: '99' is not a key")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 3]], \"events\": [[0, \"pointer\", 7, 1, 0, 0]]}", "$.events[0]: button 7 is not 0, 1 or 2")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 3]], \"events\": [[0, \"wheel\"]]}", "$.events[0]: unknown event 'wheel'")]
    // counts past what a recording may hold: a run of frames would be 8 GB of frame times
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 2147483647]], \"events\": []}", "$.frameTimes[0]: the frames are past the limit of 20,000,000 a recording may hold")]
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 19999999], [0.01, 2]], \"events\": []}", "$.frameTimes[1]: the frames are past the limit of 20,000,000")]
    public void A_broken_recording_is_refused_with_the_file_and_the_place(string json, string problem)
    {
        using var dir = new TempDir();
        var file = dir.File("bad.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<FormatException>(() => Recording.Read(file));
        // Only the start is compared, so cases such as "$.level: " fix the place and leave the
        // wording after it free.
        Assert.StartsWith($"{file}: {problem}", e.Message);
    }

    [Fact]
    public void A_recording_that_is_not_a_regular_file_or_too_large_is_refused_without_reading_it()
    {
        using var dir = new TempDir();
        var device = dir.File("zero.json");
        // The link has an ordinary name but leads to a device that never ends, so the check must
        // look at the link's target before reading. The test needs a system that has /dev/zero.
        File.CreateSymbolicLink(device, "/dev/zero");
        Assert.Equal($"{device}: could not be read: it is a device, not a regular file", Assert.Throws<FormatException>(() => Recording.Read(device)).Message);
        var huge = dir.File("huge.json");
        // SetLength gives the file its size without the test writing any content. One byte over
        // the limit is the smallest size that must be refused.
        using (var f = File.Create(huge)) f.SetLength(Recording.MaxFileBytes + 1L);
        Assert.Equal($"{huge}: could not be read: it is larger than 64 MB ({Recording.MaxFileBytes + 1L} bytes)", Assert.Throws<FormatException>(() => Recording.Read(huge)).Message);
    }

    [Fact]
    public void The_content_hash_changes_with_any_file_its_name_or_its_bytes()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scenes"));
        File.WriteAllText(dir.File("build.json"), "{\"scenes\": [\"scenes/a.json\"]}");
        File.WriteAllText(dir.File("scenes/a.json"), "{\"objects\": []}");
        // Collects each hash seen; Add returns false for a repeat, so every edit below must give a
        // hash unlike all those before it.
        var seen = new HashSet<string> { Recording.HashContent(dir.Path) };
        // The same folder written with a trailing slash must hash alike, so the spelling of the
        // root path plays no part.
        Assert.Equal(Recording.HashContent(dir.Path), Recording.HashContent(dir.Path + "/"));
        // Adds a single space: the JSON means the same, but the hash goes by bytes.
        File.WriteAllText(dir.File("scenes/a.json"), "{\"objects\": [] }");
        Assert.True(seen.Add(Recording.HashContent(dir.Path)));
        // The bytes stay the same and only the name changes. build.json still lists scenes/a.json,
        // so the hash does not depend on the listed scenes being there.
        File.Move(dir.File("scenes/a.json"), dir.File("scenes/b.json"));
        Assert.True(seen.Add(Recording.HashContent(dir.Path)));
        // An empty file that build.json does not mention still counts, through its name alone.
        File.WriteAllText(dir.File("extra.txt"), "");
        Assert.True(seen.Add(Recording.HashContent(dir.Path)));
    }
}
