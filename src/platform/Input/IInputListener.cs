using System.Numerics;

namespace Slingline.Platform;

/// <summary>The raw input calls made on <see cref="Input"/>, in the order they were made.</summary>
public interface IInputListener
{
    void PointerSet(bool held, Vector2 position, int button);
    void PointerMoved(Vector2 position);
    void KeySet(Key key, bool held);
}
