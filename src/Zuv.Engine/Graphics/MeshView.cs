using Zuv.Engine.Scene;

namespace Zuv.Engine.Graphics;

/// <summary>Draws a mesh with a material at its object's world pose, for every camera whose culling mask holds the object's layer.
/// Disabling the component hides the mesh.</summary>
public sealed class MeshView : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
}
