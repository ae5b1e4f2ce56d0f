using System.Numerics;

namespace Slingline.Platform.CameraRig;

/// <summary>
/// The noise stage of a virtual camera: a smooth wobble of position and rotation, laid on as
/// corrections. <see cref="amplitudeGain"/> gives a constant handheld motion; <see cref="Shake"/>
/// adds a burst that fades out over its duration.
/// </summary>
public sealed class CameraNoise : Component
{
    /// <summary>Constant noise strength (0: still).</summary>
    public float amplitudeGain;
    /// <summary>Wobbles per second of the constant noise.</summary>
    public float frequencyGain = 1f;
    /// <summary>Position wobble at strength 1, in world units along the camera's axes.</summary>
    public Vector3 positionAmplitude = new(0.3f, 0.3f, 0.1f);
    /// <summary>Rotation wobble at strength 1, in degrees about the camera's axes.</summary>
    public Vector3 rotationAmplitude = new(1f, 1f, 0.5f);

    float _phase;
    float _shakeAmplitude;
    float _shakeFrequency;
    float _shakeDuration;
    float _shakeLeft;
    bool _shakeUnscaled;

    /// <summary>Strength of the noise this frame: the constant part plus what is left of a shake.</summary>
    public float CurrentAmplitude => amplitudeGain + ShakeStrength;
    public bool IsShaking => _shakeLeft > 0;
    float ShakeStrength => _shakeLeft > 0 && _shakeDuration > 0 ? _shakeAmplitude * (_shakeLeft / _shakeDuration) : 0;

    /// <summary>Shakes at <paramref name="amplitude"/>, fading to nothing over <paramref name="duration"/> seconds. A new shake replaces a running one.</summary>
    public void Shake(float amplitude, float frequency, float duration, bool unscaledTime = false)
    {
        _shakeAmplitude = amplitude;
        _shakeFrequency = frequency;
        _shakeDuration = _shakeLeft = MathF.Max(0, duration);
        _shakeUnscaled = unscaledTime;
    }

    public void StopShake() => _shakeLeft = 0;

    internal void Mutate(ref CameraState state, float dt)
    {
        if (_shakeLeft > 0)
        {
            var clock = World.Time;
            _shakeLeft -= _shakeUnscaled ? clock.UnscaledDeltaTime : dt;
        }
        var amp = CurrentAmplitude;
        var freq = _shakeLeft > 0 ? _shakeFrequency : frequencyGain;
        _phase += MathF.Max(0, dt) * freq;
        if (amp == 0) return;
        var p = new Vector3(Wave(_phase, 0.0f), Wave(_phase, 1.7f), Wave(_phase, 3.1f)) * positionAmplitude * amp;
        var r = new Vector3(Wave(_phase, 4.3f), Wave(_phase, 5.9f), Wave(_phase, 7.2f)) * rotationAmplitude * amp;
        state.PositionCorrection += Vector3.Transform(p, state.RawOrientation);
        state.OrientationCorrection = Quaternion.Normalize(state.OrientationCorrection * Mathx.Euler(r));
    }

    // two incommensurate sines: smooth, in -1..1, never visibly repeating
    static float Wave(float phase, float seed)
        => 0.6f * MathF.Sin(MathF.Tau * phase + seed) + 0.4f * MathF.Sin(MathF.Tau * phase * 2.173f + seed * 1.37f);
}
