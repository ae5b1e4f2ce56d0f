using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Screen points are pixels from
/// the top-left corner of the world's screen; their z is the distance along the view direction.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.53f, 0.75f, 0.92f);
    /// <summary>The camera with the highest depth among active ones draws.</summary>
    public float depth;

    float TanHalf => MathF.Tan(fieldOfView * MathF.PI / 360f);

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

    /// <summary>The camera that draws: the active one with the highest depth.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        foreach (var c in world.FindAll<Camera>())
            if (c.IsActiveAndEnabled && (best == null || c.depth > best.depth)) best = c;
        return best;
    }
}
