namespace Alphabet.Engine;

public enum MeshKind { Box, Sphere, Plane, Cylinder, Dome, Quad }

/// <summary>What the window draws for an object: a mesh and its materials by slot.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh { get; set; } = MeshKind.Box;
    /// <summary>Materials by renderer slot; callers copy, change and give the list back.</summary>
    public Material?[] Materials { get; set; } = Array.Empty<Material?>();
    public bool Visible { get; set; } = true;
    public override bool WantsFrameCalls => false;
}
