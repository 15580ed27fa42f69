namespace Voltaru.Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> draws, each fitting the unit cube at scale 1.</summary>
public enum PrimitiveMesh
{
    /// <summary>A 1 × 1 × 1 cube.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A 1 × 1 square in the x-y plane, facing −z (toward a camera looking along +z).</summary>
    Quad,

    /// <summary>A cut gem (a faceted double cone) of height 1 and width 1, point down.</summary>
    Gem,

    /// <summary>A cylinder of diameter 1 and height 1 along y.</summary>
    Cylinder,

    /// <summary>A flat ring in the x-y plane, outer diameter 1, inner diameter 0.7 (landing rings).</summary>
    Ring,
}

/// <summary>Draws one of the <see cref="PrimitiveMesh"/> shapes, sized by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>False to skip the shading (the colour is shown flat).</summary>
    public bool receiveShadows { get; set; } = true;
}
