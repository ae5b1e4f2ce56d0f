namespace Slingline.Platform.Pooling;

/// <summary>The world's object pool.</summary>
public static class PoolExtensions
{
    public static ObjectPool Pool(this World world) => world.Service<ObjectPool>();
}
