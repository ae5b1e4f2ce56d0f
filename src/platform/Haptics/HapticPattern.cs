namespace Slingline.Platform.Haptics;

/// <summary>The named haptic patterns a phone's haptic engine plays.</summary>
public enum HapticPattern
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}
