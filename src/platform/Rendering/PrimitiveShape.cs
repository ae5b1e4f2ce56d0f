/*
 * Selects the primitive and bounds of a MeshRenderer without a mesh; None has no bounds.
 */
namespace Slingline.Platform;

public enum PrimitiveShape { None, Box, Sphere, Cylinder, Capsule, Plane }
