namespace Hoopclash.Engine;

/// <summary>Built-in shapes. Sizes are unit: box 1x1x1, sphere and cylinder 1 across, capsule 1 across and 2 tall,
/// torus 1 across its ring in the XZ plane, plane 1x1 in XZ facing +Y. Scale the transform for other sizes.</summary>
public enum PrimitiveType { Box, Sphere, Cylinder, Capsule, Torus, Plane }
