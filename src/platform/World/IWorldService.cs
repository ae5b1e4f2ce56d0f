namespace Slingline.Platform;

/// <summary>
/// A world-wide helper reached through <see cref="World.Service{T}"/>. Plain services are made on
/// first use; frame and step systems are installed when the world is built.
/// </summary>
public interface IWorldService { void Attach(World world); }
