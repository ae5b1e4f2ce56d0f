using Slingline.Platform;
using Slingline.Platform.Splines;

namespace Slingline.Game.Rope;

/// <summary>The swing speed multiplier carried by one control point of a swing path.</summary>
public class MultiplierMetadata : Component, ISplineMetadata
{
    [Serialized] float m_SmoothMultiplier = 1f;

    /// <summary>The multiplier, 0 to 1.</summary>
    public float MetaDataValue
    {
        get => m_SmoothMultiplier;
        set => m_SmoothMultiplier = value;
    }

    float ISplineMetadata.SplineMetadata => m_SmoothMultiplier;

    /// <summary>Linear blend towards the next point's multiplier; this point's value when there is no next one.</summary>
    public float Interpolate(MultiplierMetadata? next, float t)
        => next == null ? m_SmoothMultiplier : m_SmoothMultiplier + (next.m_SmoothMultiplier - m_SmoothMultiplier) * Mathx.Clamp01(t);
}
