namespace Slingline.Platform.Pooling;

/// <summary>Components on pooled copies that want to know when the pool hands them out or takes them back.</summary>
public interface IPoolable
{
    /// <summary>After the copy is placed and activated.</summary>
    void OnSpawned();
    /// <summary>Before the copy is deactivated and put away.</summary>
    void OnDespawned();
}
