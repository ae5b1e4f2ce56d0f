/*
 * Pairs a start point with a direction.
 */
using System.Numerics;

namespace Slingline.Platform;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance counts in lengths of Direction, which isn't normalised here.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
