namespace Slingline.Game.Movement;

/// <summary>Which tuning profile <see cref="MovementSettingsModule"/> applies on creation.</summary>
public enum MovementSettings
{
    Default = 0,
    BasicSwerve = 1,
}
