/*
 * Choices for changing an active state; NoChange comes first, so it is the default.
 */
namespace Slingline.Platform.Feedbacks;

public enum ActivationChange { NoChange, Activate, Deactivate, Toggle }
