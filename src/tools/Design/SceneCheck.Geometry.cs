using System.Numerics;
using Slingline.Game.Autoplay;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;

namespace Slingline.Tools.Design;

/// <summary>
/// The level as the player meets it. A jump starts where the player waits at a deck's grapple
/// point; holding pulls it straight back, and the release swings it along the path the swing
/// path's markers give for that pull-back, after which it drops straight down. The swings of every
/// pull-back from the shortest that swings at all to the longest the deck allows are followed:
/// a jump is faulty only when none of them comes down on the next deck (or on a pad that sends
/// it there). Every rule leans the player's way: a target counts as met when the player's body
/// comes within half a unit of it, a hazard only when the body is well inside it, and hazards
/// that move are left out.
/// </summary>
public static partial class SceneCheck
{
    /// <summary>How far a target reaches out to the player, and a hazard holds back, past the body itself.</summary>
    const float Slack = 0.5f;
    /// <summary>The player waits up to this short of its grapple point (it stops within 0.3, moving up to a frame's run more).</summary>
    const float EdgeSlack = 0.45f;
    /// <summary>Pull-back fractions tried between the shortest and the longest.</summary>
    const float FractionStep = 0.01f;

    readonly record struct Box(Vector3 Min, Vector3 Max)
    {
        public static Box Of(Collider c) => new(c.BoundsMinimum, c.BoundsMaximum);
        public Box Grown(Vector3 by) => new(Min - by, Max + by);
        public Box Moved(Vector3 by) => new(Min + by, Max + by);
        public bool Holds(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
        /// <summary>Something dropping straight down from p meets the box.</summary>
        public bool Under(Vector3 p) => Around(p) && Min.Y <= p.Y;
        /// <summary>p lies above, in or below the box.</summary>
        public bool Around(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Z && p.Z <= Max.Z;
        public string Span => $"z {Min.Z:0.##} to {Max.Z:0.##}";
    }

    /// <summary>A chunk as a place to land: its land trigger, the grapple point it is left from and its record.</summary>
    sealed record Deck(int Index, PlatformChunk Chunk, Box Land, Vector3? Grapple, ChunksSpawner.PlatformChunkInfo Info)
    {
        public float Top => Land.Min.Y;
        public string Name => $"chunk {Index}";
    }

    /// <summary>
    /// A trampoline: its trigger and where it sends the player. A faulty one (untagged, or sending
    /// the player nowhere) is reported as such, so the jumps it spoils are not reported again.
    /// </summary>
    sealed record Pad(Trampoline Trampoline, Box Trigger, Vector3? LandedAt, bool Faulty);

    /// <summary>A volume that kills the player.</summary>
    sealed record Hazard(SceneObject Object, Box Box);

    enum Outcome { Lands, Bounced, Killed, Missed }

    /// <summary>One pull-back's swing: how it ended, where its path ends (whatever stopped it before), and what ended it.</summary>
    readonly record struct Swing(float Fraction, Outcome Outcome, Vector3 End, Pad? Pad, Hazard? Hazard);

    /// <summary>What the rules share about one level: its decks, pads, hazards and ends, the swing and the player's body.</summary>
    sealed class Course
    {
        public required Checked Scene;
        public required List<(ChunksSpawner Spawner, List<Deck?> Decks)> Spawners;
        public required List<Pad> Pads;
        public required List<Hazard> Hazards;
        public required List<(SceneObject Object, Box Box)> Ends;
        public required List<Box> Floors;
        public required SwingReach? Reach;
        /// <summary>Half the player's body, and how far its feet are below its origin.</summary>
        public required Vector3 Body;
        public required float Feet;

        readonly Dictionary<float, Vector3[]> _paths = new();

        public IEnumerable<Deck> Decks => Spawners.SelectMany(s => s.Decks).OfType<Deck>();

        /// <summary>A deck, floor or level end lies above or below the spot (a bounce comes down steeply from high up, so it meets either).</summary>
        public bool Below(Vector3 at) => Decks.Select(d => d.Land).Concat(Ends.Select(e => e.Box)).Concat(Floors).Any(b => Reached(b).Around(at));

        /// <summary>
        /// A target as the body meets it: grown by the body and the slack, on the far side also by
        /// how short of its grapple point the player may wait, and below by the body only (a body
        /// that just reaches it from below is in the deck's way).
        /// </summary>
        public Box Reached(Box b) => new(b.Min - Body - new Vector3(Slack, 0, Slack), b.Max + Body + new Vector3(Slack, Slack, Slack + EdgeSlack));

        /// <summary>A hazard as the body must go into it to be caught.</summary>
        public Box Catching(Box b) => b.Grown(Vector3.Max(Vector3.Zero, Body - new Vector3(Slack)));

        /// <summary>Where the swing's path is anchored for a jump from a deck: the player's origin standing at its grapple point.</summary>
        public Vector3 Anchor(Deck d) => new(d.Grapple!.Value.X, d.Top + Feet, d.Grapple.Value.Z);

        /// <summary>The pull-back fractions a jump from the deck can be made with.</summary>
        public IEnumerable<float> Fractions(Deck from)
        {
            float least = SwingReach.LeastFraction, most = Reach!.MostFraction(from.Info.BlockPlayer, from.Info.BlockDistance);
            for (float f = least; f < most; f += FractionStep) yield return f;
            yield return Math.Max(least, most);
        }

        /// <summary>
        /// The swing of one pull-back from the deck: the pull straight back, the path, and the drop
        /// from its end. It lands when it comes down on one of the targets, and is bounced on by a
        /// pad, or killed, when that comes first.
        /// </summary>
        public Swing Follow(Deck from, float fraction, IReadOnlyList<Box> targets, Vector3 shift = default)
        {
            var anchor = Anchor(from);
            var reach = Reach!;
            var reached = targets.Select(t => Reached(t).Moved(shift)).ToList();
            // a pad that carries the jump on is met as a target, one that throws the player back as a hazard
            var pads = Pads.Select(p => (Pad: p, Zone: p.Faulty || Helps(p, from) ? Reached(p.Trigger) : Catching(p.Trigger))).ToList();
            var hazards = Hazards.Select(h => (Hazard: h, Zone: Catching(h.Box))).ToList();
            if (!_paths.TryGetValue(fraction, out var path)) _paths[fraction] = path = reach.Path(fraction);
            var end = anchor + path[^1];
            // the pull-back first: the player is drawn straight back to where the path starts
            var pulled = anchor + path[0];
            int pullSteps = (int)MathF.Ceiling(Vector3.Distance(anchor, pulled) / 0.25f);
            for (int i = 0; i <= pullSteps + path.Length - 1; i++)
            {
                var at = i <= pullSteps ? Vector3.Lerp(anchor, pulled, pullSteps == 0 ? 1 : (float)i / pullSteps) : anchor + path[i - pullSteps];
                if (i > pullSteps && reached.Any(r => r.Holds(at))) return new Swing(fraction, Outcome.Lands, end, null, null);
                foreach (var (pad, zone) in pads)
                    if (zone.Holds(at)) return new Swing(fraction, Outcome.Bounced, end, pad, null);
                foreach (var (hazard, zone) in hazards)
                    if (zone.Holds(at)) return new Swing(fraction, Outcome.Killed, end, null, hazard);
            }
            // then straight down from the path's end, onto whatever is highest below
            (float Top, Swing Swing)? first = null;
            void Below(Box zone, Swing s)
            {
                if (zone.Under(end) && (first == null || Math.Min(zone.Max.Y, end.Y) > first.Value.Top)) first = (Math.Min(zone.Max.Y, end.Y), s);
            }
            foreach (var r in reached) Below(r, new Swing(fraction, Outcome.Lands, end, null, null));
            foreach (var (pad, zone) in pads) Below(zone, new Swing(fraction, Outcome.Bounced, end, pad, null));
            foreach (var (hazard, zone) in hazards) Below(zone, new Swing(fraction, Outcome.Killed, end, null, hazard));
            return first?.Swing ?? new Swing(fraction, Outcome.Missed, end, null, null);
        }

        /// <summary>The swing comes down where the jump wants it: on the targets, or on a pad that sends it to a deck ahead (or the end).</summary>
        public bool Good(Swing s, Deck from) => s.Outcome == Outcome.Lands || (s.Outcome == Outcome.Bounced && Helps(s.Pad!, from));

        bool Helps(Pad p, Deck from) => p.LandedAt is { } l && LeadsOn(l, from);

        bool LeadsOn(Vector3 landedAt, Deck from)
            => Decks.Any(d => d.Index > from.Index && Reached(d.Land).Under(landedAt)) || Ends.Any(e => Reached(e.Box).Under(landedAt));

        /// <summary>The deck (or ends) the jump from a deck is for, and their boxes; none for a deck the layout left without a land trigger.</summary>
        public (Deck? Next, List<Box> Targets) TargetOf(List<Deck?> decks, Deck from)
        {
            if (from.Index + 1 < decks.Count) return decks[from.Index + 1] is { } next ? (next, new List<Box> { next.Land }) : (null, new List<Box>());
            return (null, Ends.Select(e => e.Box).ToList());
        }
    }

    static Course? CourseOf(Checked scene)
    {
        var player = scene.All<PlayerCollision>().FirstOrDefault();
        if (player == null) return null;
        var creator = scene.All<RopePathCreator>().FirstOrDefault();
        SwingReach? reach = creator != null && SwingReach.TryRead(creator, out var r) ? r : null;
        var body = new Vector3(0.5f, 1f, 0.5f);
        float feet = 1f;
        if (player.Object.GetComponents<Collider>().FirstOrDefault(c => !c.isTrigger) is { } own)
        {
            var b = Box.Of(own);
            body = (b.Max - b.Min) / 2;
            feet = player.Transform.Position.Y - b.Min.Y;
        }
        var spawners = new List<(ChunksSpawner, List<Deck?>)>();
        foreach (var spawner in scene.All<ChunksSpawner>())
        {
            var decks = new List<Deck?>();
            // a layout that could not run may leave the lists apart: only the chunks with a record count
            for (int i = 0; i < Math.Min(spawner.PlatformChunks.Count, spawner.PlatformInfos.Count); i++)
            {
                var chunk = spawner.PlatformChunks[i];
                var land = chunk.Object.GetComponentsInChildren<Collider>(includeInactive: true).FirstOrDefault(c => c.isTrigger && c.CompareTag(PlayerCollision.LandTriggerTag));
                decks.Add(land == null ? null : new Deck(i, chunk, Box.Of(land), chunk.GrapplePoint?.Position, spawner.PlatformInfos[i]));
            }
            spawners.Add((spawner, decks));
        }
        var colliders = scene.All<Collider>();
        var course = new Course
        {
            Scene = scene,
            Spawners = spawners,
            Pads = new List<Pad>(),
            Hazards = colliders.Where(c => c.isTrigger && c.CompareTag(PlayerCollision.DeathTag) && !Moves(c.Object)).Select(c => new Hazard(c.Object, Box.Of(c))).ToList(),
            Ends = colliders.Where(c => c.isTrigger && c.CompareTag(PlayerCollision.EndTriggerTag)).Select(c => (c.Object, Box.Of(c))).ToList(),
            Floors = colliders.Where(c => !c.isTrigger && c.CompareTag(PlayerCollision.FloorTag)).Select(Box.Of).ToList(),
            Reach = reach,
            Body = body,
            Feet = feet,
        };
        foreach (var t in scene.All<Trampoline>())
            if (t.Object.GetComponents<Collider>().FirstOrDefault(c => c.isTrigger) is { } trigger)
                course.Pads.Add(new Pad(t, Box.Of(trigger), t.LandedPos?.Position,
                    !t.Object.CompareTag(PlayerCollision.TrampolineTag) || t.BounceFB == null || t.LandedPos == null || !course.Below(t.LandedPos.Position)));
        return course;
    }

    /// <summary>A spinner or a body moves its colliders about: where they reach is not the place they are saved at.</summary>
    static bool Moves(SceneObject o)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at.GetComponent<Rotate>() != null || at.GetComponent<Rigidbody>() != null) return true;
        return false;
    }

    static void CheckGeometry(Checked scene)
    {
        if (!scene.IsLevel || CourseOf(scene) is not { } course) return;
        var sound = new HashSet<Deck>(); // decks whose record leaves a jump to judge
        foreach (var (spawner, decks) in course.Spawners) CheckRecords(course, spawner, decks, sound);
        if (course.Reach != null)
        {
            // a jump meant for a pad it can't reach is reported with the pad
            var explained = CheckPads(course);
            foreach (var (spawner, decks) in course.Spawners)
            {
                CheckJumps(course, spawner, decks, sound.Except(explained).ToHashSet());
                CheckPullBackReach(course, spawner, decks);
            }
        }
        CheckLandedPositions(course);
        CheckFalls(course);
        CheckEnds(course);
    }

    // ---- the records

    /// <summary>A deck behind the one before it, on top of it, or of no length, and a column grown up through its deck.</summary>
    static void CheckRecords(Course course, ChunksSpawner spawner, List<Deck?> decks, HashSet<Deck> sound)
    {
        var scene = course.Scene;
        var infos = spawner.PlatformInfos;
        for (int i = 0; i < decks.Count; i++)
        {
            var info = infos[i];
            bool ok = true;
            if (info.Scale <= 0)
            {
                scene.Report(spawner, $"PlatformInfos[{i}].Scale", $"chunk {i} has a deck of length {info.Scale}, so nothing is there to land on; give Scale a length above 0 (5 is the template's)");
                ok = false;
            }
            if (info.Height < 0)
                scene.Report(spawner, $"PlatformInfos[{i}].Height", $"chunk {i} has Height {info.Height}, which turns its column up through the deck into the player's way; give it 0 or more (15 is the template's)");
            if (i > 0 && info.PreDistance < 0)
            {
                scene.Report(spawner, $"PlatformInfos[{i}].PreDistance", $"PreDistance {info.PreDistance} puts chunk {i} behind chunk {i - 1}, and the jumps go forward along z; "
                    + $"make it positive: at least chunk {i - 1}'s deck length ({infos[i - 1].Scale:0.##}) plus the gap");
                ok = false;
            }
            else if (i > 0 && decks[i] is { } d && decks[i - 1] is { } before && d.Land.Min.Z < before.Land.Max.Z - 0.01f)
            {
                scene.Report(spawner, $"PlatformInfos[{i}].PreDistance", $"PreDistance {info.PreDistance} starts chunk {i} at z {d.Land.Min.Z:0.##}, on chunk {i - 1}'s deck ({before.Land.Span}): the decks overlap; "
                    + $"make it at least {info.PreDistance + before.Land.Max.Z - d.Land.Min.Z:0.##} plus the gap");
                ok = false;
            }
            if (ok && decks[i] is { } deck) sound.Add(deck);
        }
    }

    // ---- the jumps

    /// <summary>Some pull-back from each deck comes down on the next one (from the last: on the level's end).</summary>
    static void CheckJumps(Course course, ChunksSpawner spawner, List<Deck?> decks, HashSet<Deck> sound)
    {
        var scene = course.Scene;
        var buried = new HashSet<Deck>(); // under a hazard: the jumps from them would only repeat it
        foreach (var from in decks)
        {
            if (from?.Grapple == null || !sound.Contains(from) || buried.Contains(from)) continue;
            var (next, targets) = course.TargetOf(decks, from);
            if (targets.Count == 0 || (next != null && !sound.Contains(next))) continue;
            var swings = course.Fractions(from).Select(f => course.Follow(from, f, targets)).ToList();
            // a faulty pad that spoils the jump is reported as such
            if (swings.Any(s => course.Good(s, from) || s.Pad is { Faulty: true })) continue;

            var what = next?.Name ?? "the level's end";
            var shortest = swings[0].End.Z;
            var longest = swings[^1].End.Z;
            float near = targets.Min(t => t.Min.Z), far = targets.Max(t => t.Max.Z);
            var limited = from.Info.BlockPlayer && course.Reach!.MostFraction(true, from.Info.BlockDistance) < 1
                ? $" (BlockPlayer on PlatformInfos[{from.Index}] cuts the pull-back to {from.Info.BlockDistance:0.##} units)" : "";
            var span = next?.Land.Span ?? $"z {near:0.##} to {far:0.##}";
            string problem, fix;
            bool height = false;
            if (longest < near)
            {
                problem = $"no hold reaches {what} from {from.Name}: the longest swing{limited} comes down at z {longest:0.##}, short of it ({span})";
                var move = Shift(course, from, targets, -0.25f);
                fix = move is not { } m ? "bring it nearer" : next != null ? $"set PreDistance to at most {next.Info.PreDistance + m:0.##}" : $"move it {-m:0.##} nearer";
                if (limited != "") fix += $", or clear BlockPlayer on PlatformInfos[{from.Index}]";
            }
            else if (shortest > far)
            {
                problem = $"every hold overshoots {what} from {from.Name}: the shortest swing comes down at z {shortest:0.##}, past it ({span})";
                var move = Shift(course, from, targets, 0.25f);
                fix = move is not { } m ? "move it further on" : next != null ? $"set PreDistance to at least {next.Info.PreDistance + m:0.##}" : $"move it {m:0.##} further on";
            }
            else if (next != null && next.Top > from.Top)
            {
                height = true;
                problem = $"{next.Name}'s deck lies too high to land on from {from.Name}: at y {next.Top:0.##}, {next.Top - from.Top:0.##} above, every swing that gets that far is below its top";
                var lower = Lowered(course, from, targets);
                fix = lower is { } l ? $"lower it to y {next.Chunk.Transform.Position.Y - l:0.##} or below" : "lower it";
            }
            else if (swings.Where(s => s.End.Z >= near && s.End.Z <= far).Select(s => s.Hazard).FirstOrDefault(h => h != null) is { } hazard)
            {
                height = true;
                if (next != null) buried.Add(next);
                problem = $"no hold lands on {what} from {from.Name}: the swings that would come down on it meet '{World.PathOf(hazard.Object)}' first";
                fix = next != null ? $"raise {next.Name} above it (its top is at y {hazard.Box.Max.Y:0.##}) or move the volume" : "move the volume";
            }
            else if (swings.Where(s => s.End.Z >= near && s.End.Z <= far).Select(s => s.Pad).FirstOrDefault(p => p != null) is { } pad)
            {
                problem = $"no hold lands on {what} from {from.Name}: every swing long enough to reach it meets the trampoline '{pad.Trampoline.Object.Name}' ({pad.Trigger.Span}) first, which sends the player elsewhere";
                fix = $"keep {what} within the shorter swings' reach (they end from z {shortest:0.##}) or move the trampoline out of the way";
            }
            else
            {
                problem = $"no hold lands on {what} from {from.Name}: the swings come down between z {shortest:0.##} and {longest:0.##}, and none on it ({span})";
                fix = "move it within their reach";
            }
            // a gap is the record's; a height is the chunk's own position
            if (next == null) scene.Report(course.Ends[0].Object, $"{problem}; {fix}");
            else if (height) scene.Report(next.Chunk.Object, $"{problem}; {fix}");
            else scene.Report(spawner, $"PlatformInfos[{next.Index}].PreDistance", $"{problem}; {fix}");
        }
    }

    /// <summary>The shift of the targets along z, in steps of <paramref name="step"/>, after which some pull-back lands; null if none within 60 units.</summary>
    static float? Shift(Course course, Deck from, List<Box> targets, float step)
    {
        var fractions = course.Fractions(from).ToList();
        for (int k = 1; k * MathF.Abs(step) <= 60; k++)
            if (fractions.Any(f => course.Good(course.Follow(from, f, targets, new Vector3(0, 0, k * step)), from))) return k * step;
        return null;
    }

    /// <summary>How far down the targets must go for some pull-back to land; null if 30 units are not enough.</summary>
    static float? Lowered(Course course, Deck from, List<Box> targets)
    {
        var fractions = course.Fractions(from).ToList();
        for (int k = 1; k <= 120; k++)
            if (fractions.Any(f => course.Good(course.Follow(from, f, targets, new Vector3(0, -0.25f * k, 0)), from))) return 0.25f * k;
        return null;
    }

    // ---- the pull-back

    /// <summary>
    /// The pull-back moves the player back along -z; a platform it reaches catches the player.
    /// For each jump, the pull-back that lands on the far end of the next deck (the longest a
    /// player would hold) must not reach an earlier platform still shown, unless a scale-back
    /// since then has hidden it.
    /// </summary>
    static void CheckPullBackReach(Course course, ChunksSpawner spawner, List<Deck?> decks)
    {
        var reach = course.Reach!;
        var infos = spawner.PlatformInfos;
        for (int i = 1; i < decks.Count; i++)
        {
            if (decks[i]?.Grapple is not { } grapple) continue;
            float? target = i + 1 < decks.Count ? decks[i + 1]?.Land.Max.Z : course.Ends.Count > 0 ? course.Ends[0].Box.Max.Z : null;
            if (target == null) continue;
            var edge = grapple.Z;
            var pull = reach.PullFor(target.Value - edge);
            if (infos[i].BlockPlayer) pull = MathF.Min(pull, infos[i].BlockDistance);
            for (int j = i - 1; j >= 0; j--)
            {
                if (infos[j + 1].ScaleBack) break; // landing there hid chunk j and all before it
                if (decks[j] is not { } deck || deck.Land.Max.Z < edge - pull) continue;
                course.Scene.Report(spawner, $"PlatformInfos[{i}]",
                    $"the jump from chunk {i} pulls back up to {pull:0.#} units and reaches chunk {j}, which catches the player; set ScaleBack on PlatformInfos[{i}] or keep chunk {j} further back");
                break;
            }
        }
    }

    // ---- pads

    /// <summary>A pad in the gap after a deck is met by some swing from that deck; the decks whose pad is not.</summary>
    static HashSet<Deck> CheckPads(Course course)
    {
        var unmet = new HashSet<Deck>();
        foreach (var pad in course.Pads)
        {
            var z = (pad.Trigger.Min.Z + pad.Trigger.Max.Z) / 2;
            foreach (var (_, decks) in course.Spawners)
                for (int i = 0; i < decks.Count; i++)
                {
                    if (decks[i] is not { Grapple: not null } from || from.Land.Max.Z > z) continue;
                    var next = i + 1 < decks.Count ? decks[i + 1] : null;
                    if (next != null && next.Land.Min.Z < z) continue; // not this gap
                    var (_, targets) = course.TargetOf(decks, from);
                    var swings = course.Fractions(from).Select(f => course.Follow(from, f, targets)).ToList();
                    if (swings.Any(s => s.Outcome == Outcome.Bounced && s.Pad == pad)) continue;
                    unmet.Add(from);
                    course.Scene.Report(pad.Trampoline.Object, $"no swing from {from.Name} comes down on the trampoline '{pad.Trampoline.Object.Name}': "
                        + $"they end between z {swings[0].End.Z:0.##} and {swings[^1].End.Z:0.##} at about y {swings[^1].End.Y - course.Feet:0.##}, its trigger spans {pad.Trigger.Span} "
                        + $"from y {pad.Trigger.Min.Y:0.##} to {pad.Trigger.Max.Y:0.##}; move it within their reach");
                }
        }
        return unmet;
    }

    /// <summary>A bounce ends over a deck, a floor or the level's end.</summary>
    static void CheckLandedPositions(Course course)
    {
        foreach (var pad in course.Scene.All<Trampoline>())
        {
            if (pad.LandedPos is not { } landed) continue;
            var at = landed.Position;
            if (course.Below(at)) continue;
            var padZ = pad.Transform.Position.Z;
            var ahead = course.Decks.Where(d => d.Land.Max.Z > padZ).OrderBy(d => d.Land.Min.Z).FirstOrDefault();
            course.Scene.Report(landed.Object, $"the trampoline '{pad.Object.Name}' sends the player to ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}), over nothing: no deck, floor or level end lies below; "
                + (ahead != null ? $"move its LandedPos over {ahead.Name} ({ahead.Land.Span}, top at y {ahead.Top:0.##})" : "move its LandedPos over a deck"));
        }
    }

    // ---- falls

    /// <summary>
    /// Wherever the player may fall along the course (from the first deck to as far as the last
    /// swing goes), something below ends the fall: a Death volume, a deck, a pad, a floor or the
    /// level's end.
    /// </summary>
    static void CheckFalls(Course course)
    {
        var decks = course.Decks.ToList();
        if (decks.Count == 0) return;
        var x = (decks[0].Land.Min.X + decks[0].Land.Max.X) / 2;
        float from = decks.Min(d => d.Land.Min.Z), to = decks.Max(d => d.Land.Max.Z), highest = decks.Max(d => d.Top);
        if (course.Reach != null)
            foreach (var d in decks.Where(d => d.Grapple != null))
                to = MathF.Max(to, course.Anchor(d).Z + course.Reach.Path(course.Reach.MostFraction(d.Info.BlockPlayer, d.Info.BlockDistance))[^1].Z);
        var below = course.Hazards.Select(h => h.Box).Concat(course.Ends.Select(e => e.Box)).Concat(course.Floors)
            .Concat(decks.Select(d => d.Land)).Concat(course.Pads.Select(p => p.Trigger))
            .Where(b => b.Min.X <= x && b.Max.X >= x && b.Min.Y <= highest)
            .Select(b => (b.Min.Z, b.Max.Z)).OrderBy(s => s.Item1).ToList();
        float covered = from;
        foreach (var (min, max) in below.Append((float.MaxValue, float.MaxValue)))
        {
            if (min > covered + 0.1f && covered < to)
            {
                var gapEnd = MathF.Min(min, to);
                var nearest = course.Hazards.OrderBy(h => MathF.Min(MathF.Abs(h.Box.Max.Z - covered), MathF.Abs(h.Box.Min.Z - gapEnd))).FirstOrDefault();
                var problem = $"a fall between z {covered:0.##} and {gapEnd:0.##} never ends: no Death volume, deck, pad, floor or level end lies below it";
                if (nearest != null) course.Scene.Report(nearest.Object, $"{problem}; stretch '{nearest.Object.Name}' ({nearest.Box.Span}) over it, or add a volume tagged \"Death\" under it");
                else course.Scene.Report("$", $"{problem}; add a volume tagged \"Death\" under the course");
            }
            covered = MathF.Max(covered, max);
            if (covered >= to) break;
        }
    }

    // ---- the level's end

    /// <summary>The level's end and the progress bar's end lie past the last deck.</summary>
    static void CheckEnds(Course course)
    {
        var decks = course.Decks.ToList();
        if (decks.Count == 0) return;
        var last = decks.MaxBy(d => d.Land.Max.Z)!;
        foreach (var (o, box) in course.Ends)
            if (box.Min.Z < last.Land.Max.Z - 0.01f)
                course.Scene.Report(o, $"the level's end starts at z {box.Min.Z:0.##}, before the last deck ({last.Name}, {last.Land.Span}) ends, so a short swing wins the level; "
                    + $"move it {last.Land.Max.Z - box.Min.Z:0.##} on, past z {last.Land.Max.Z:0.##}");
        foreach (var bar in course.Scene.All<progressBar>())
            if (bar.EndPointTransform is { } end && end.Position.Z < last.Land.Max.Z - 0.01f)
                course.Scene.Report(end.Object, $"the progress bar's end '{end.Object.Name}' lies at z {end.Position.Z:0.##}, before the last deck ({last.Name}, {last.Land.Span}) ends, so the bar is full too soon; "
                    + $"move it past z {last.Land.Max.Z:0.##}, to the level's end{(course.Ends.Count > 0 ? $" (z {course.Ends.Min(e => e.Box.Min.Z):0.##})" : "")}");
    }
}
