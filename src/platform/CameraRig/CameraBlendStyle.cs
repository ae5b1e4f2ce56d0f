/*
 * Shapes camera changes in CameraBrain: Cut skips the blend, EaseInOut smooths its progress.
 */
namespace Slingline.Platform.CameraRig;

public enum CameraBlendStyle { Cut, Linear, EaseInOut }
