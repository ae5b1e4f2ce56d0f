namespace Slingline.Platform;

/// <summary>A component whose state is more than its object's pose (a body's velocity, a rope's particles), for <see cref="WorldHash"/>.</summary>
public interface IHashedState
{
    void AddState(ref StateHash hash);
}
