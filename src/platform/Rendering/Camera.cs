using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Screen points are pixels from
/// the top-left corner of the world's screen; their z is the distance along the view direction.
/// </summary>
public sealed class Camera : Component, IEnable, IDisable
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.53f, 0.75f, 0.92f);
    /// <summary>The camera with the highest depth among active ones draws.</summary>
    public float depth;

    // when it was last enabled, which breaks a tie in depth: the list of enabled cameras keeps no order
    internal int EnabledStamp;

    float TanHalf => MathF.Tan(fieldOfView * MathF.PI / 360f);

    public void OnEnable() => World.Service<Cameras>().Add(this);
    public void OnDisable() => World.Service<Cameras>().Remove(this);

    /// <summary>
    /// False when the box from <paramref name="min"/> to <paramref name="max"/> lies wholly outside
    /// the view (beyond one side of the view pyramid or the far plane, or behind the camera).
    /// Conservative: a box near a corner may count as visible.
    /// </summary>
    public bool IsVisible(Vector3 min, Vector3 max) => IsVisibleBox((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary><see cref="IsVisible"/> for a box given by its centre and half size.</summary>
    public bool IsVisibleBox(Vector3 center, Vector3 extent)
    {
        ref readonly var v = ref View();
        var d = center - v.Eye;
        // each plane through the eye as a normal pointing into the view; the box is out when its
        // nearest corner is outside
        return Inside(d, extent, v.Left) && Inside(d, extent, v.Right)
            && Inside(d, extent, v.Bottom) && Inside(d, extent, v.Top)
            && Vector3.Dot(d, v.Forward) - Radius(extent, v.Forward) < farClipPlane
            && Vector3.Dot(d, v.Forward) + Radius(extent, v.Forward) > 0;
    }

    // the view's planes, worked out again only when the camera, its lens or the screen's shape changed
    struct ViewPlanes
    {
        public Vector3 Eye, Forward, Left, Right, Bottom, Top;
        public int Version;
        public float FieldOfView, Aspect;
    }

    ViewPlanes _view = new() { Version = -1 };

    ref readonly ViewPlanes View()
    {
        var version = Transform.Version;
        var aspect = World.Screen.Aspect;
        if (_view.Version != version || _view.FieldOfView != fieldOfView || _view.Aspect != aspect)
        {
            var rot = Transform.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            float tanY = TanHalf, tanX = tanY * aspect;
            _view = new ViewPlanes
            {
                Eye = Transform.Position, Forward = forward,
                Left = forward * tanX + right, Right = forward * tanX - right,
                Bottom = forward * tanY + up, Top = forward * tanY - up,
                Version = version, FieldOfView = fieldOfView, Aspect = aspect,
            };
        }
        return ref _view;
    }

    // the side plane's inward normal is (n scaled); a point p is inside when Dot(p, n) >= 0
    static bool Inside(Vector3 d, Vector3 extent, Vector3 n) => Vector3.Dot(d, n) + Radius(extent, n) >= 0;

    static float Radius(Vector3 extent, Vector3 n) => extent.X * MathF.Abs(n.X) + extent.Y * MathF.Abs(n.Y) + extent.Z * MathF.Abs(n.Z);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = World.Screen;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (safeZ * TanHalf * screen.Aspect);
        var ndcY = local.Y / (safeZ * TanHalf);
        return new Vector3((ndcX + 1) * 0.5f * screen.Width, (1 - ndcY) * 0.5f * screen.Height, z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var screen = World.Screen;
        var ndcX = screenPoint.X / screen.Width * 2 - 1;
        var ndcY = 1 - screenPoint.Y / screen.Height * 2;
        var z = screenPoint.Z;
        var local = new Vector3(ndcX * z * TanHalf * screen.Aspect, ndcY * z * TanHalf, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a pixel.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var far = ScreenToWorldPoint(new Vector3(pixel, 1));
        return new Ray(Transform.Position, Vector3.Normalize(far - Transform.Position));
    }

    /// <summary>The camera that draws: the active one with the highest depth (of those, the one enabled first).</summary>
    public static Camera? Main(World world)
    {
        var all = world.Service<Cameras>().Enabled;
        Camera? best = null;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && (best == null || all[i].depth > best.depth || all[i].depth == best.depth && all[i].EnabledStamp < best.EnabledStamp)) best = all[i];
        return best;
    }
}
