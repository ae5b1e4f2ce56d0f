using System.Numerics;

namespace Slingline.Platform;

/// <summary>Tells whether a point on the screen lies on an element that takes pointer presses.</summary>
public interface IPointerHitTest
{
    bool Hits(Vector2 screenPosition);
}
