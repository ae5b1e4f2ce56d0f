namespace Slingline.Platform;

/// <summary>A service advanced every physics step, after the components' physics-step calls and before the rigid-body simulation.</summary>
public interface IPhysicsStepSystem { void PhysicsStep(float dt); }
