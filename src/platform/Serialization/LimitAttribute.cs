using System.Globalization;

namespace Slingline.Platform;

/// <summary>
/// The range a number read from a file must lie in: a count, rate, buffer size or duration that
/// decides what the engine allocates or how long it loops. On a tuning field (or the parameter of
/// a scene-callable method), reading a scene, template or data asset refuses a value outside it,
/// NaN and the infinities with the file, the place and the range, so one number in a file cannot
/// exhaust the machine. `docs/scene-files.md` lists every one.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class LimitAttribute(double min, double max, string unit = "") : Attribute
{
    /// <summary>A duration's upper limit: an hour is far past any effect, wait or blend.</summary>
    public const double Hour = 3600;

    public double Min { get; } = min;
    public double Max { get; } = max;
    /// <summary>What the number counts in ("seconds", "per second"); empty for a plain count.</summary>
    public string Unit { get; } = unit;

    /// <summary>Within the range; NaN never is.</summary>
    public bool Holds(double value) => value >= Min && value <= Max;

    /// <summary>"0 to 3600 seconds".</summary>
    public string Range => string.Create(CultureInfo.InvariantCulture, $"{Min} to {Max}") + (Unit.Length > 0 ? " " + Unit : "");
}
