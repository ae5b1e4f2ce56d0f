using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>
/// A rope drawn right in front of the camera is a dark band across the whole view; a reused rope
/// drawn where it was before is a stripe across the level. Neither may ever be drawn.
/// </summary>
[RunsLong]
public class RopeBandTests(ITestOutputHelper output)
{
    // the camera's near plane is 0.1; a tube closer than this fills the view
    const float Clearance = 1f;

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    public void No_rope_is_drawn_across_the_camera_or_where_it_was_before(int level)
    {
        using var run = ShippedLevel.Load(level);
        run.Autoplay(new Autoplayer());
        int drawnRopes = 0;
        for (int frame = 0; frame < 60 * 40 && run.Brain()?.myState != Slingline.Game.Player.PlayerStates.celebrate; frame++)
        {
            run.Frames();
            var camera = Camera.Main(run.World);
            if (camera == null) continue;
            var eye = camera.Transform.Position;
            foreach (var tube in run.World.FindAll<ExtrudedRopeRenderer>())
            {
                var mesh = tube.Mesh;
                // a tube out of view is not kept up to date: nobody draws it
                if (tube.MeshRenderer is not { Enabled: true } r || !r.Object.ActiveInHierarchy || mesh.VertexCount == 0 || !r.IsVisibleFrom(camera)) continue;
                drawnRopes++;
                var rope = tube.GetComponent<Slingline.Platform.Ropes.Rope>()!;
                // where the rope is drawn from now (held ends on their targets), with the tube's width
                var at = new Vector3[rope.ParticleCount];
                rope.GetDrawPositions(at);
                Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
                foreach (var x in at) { lo = Vector3.Min(lo, x); hi = Vector3.Max(hi, x); }
                (lo, hi) = (lo - new Vector3(1), hi + new Vector3(1));
                for (int v = 0; v < mesh.VertexCount; v++)
                {
                    var p = mesh.Vertices[v];
                    Assert.True(Vector3.Distance(p, eye) >= Clearance,
                        $"frame {frame}: the rope on '{World.PathOf(tube.Object)}' is drawn {Vector3.Distance(p, eye):0.00} from the camera");
                    Assert.True(p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z,
                        $"frame {frame}: the rope on '{World.PathOf(tube.Object)}' is drawn at {p}, away from where it is ({lo} to {hi})");
                }
            }
        }
        output.WriteLine($"{drawnRopes} rope draws checked");
        Assert.True(drawnRopes > 100, "hardly a rope was drawn");
    }
}
