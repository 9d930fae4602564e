using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media.Models;

/// <summary>
/// On the root object of an instantiated model asset. The instance owns its own copies of the bundle's
/// pictures, so it outlives the bundle's unloading, and releases them when it is destroyed.
/// </summary>
public sealed class ModelInstance : Component
{
    internal readonly List<Texture> OwnedTextures = new();

    public string AssetName { get; internal set; } = "";
    /// <summary>The bundle the asset came from; it may have been unloaded since.</summary>
    public ModelBundle? Bundle { get; internal set; }

    public IReadOnlyList<Texture> Textures => OwnedTextures;

    protected override void OnDestroyed()
    {
        foreach (var t in OwnedTextures) t.Release();
        OwnedTextures.Clear();
    }
}
