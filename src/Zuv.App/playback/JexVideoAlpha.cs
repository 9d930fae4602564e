using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Video;

namespace App.Main;

/// <summary>
/// A side-by-side video: each frame holds the colour picture in its left half and the opacity mask
/// in its right half, combined by the alpha-with-fade-mask shader (black in the mask is transparent,
/// white opaque). The video texture is handed to the material again after every frame's cameras.
/// </summary>
public class JexVideoAlpha : JexVideo
{
    protected override void SetVideo(string fileName)
    {
        Log.Info("SetVideo -> for Alpha");
        FindParts(GetFilePath(fileName));
        var target = MakeTarget(ZuvOverlay.PxWidth, ZuvOverlay.PxHeight);
        var material = new Material(Shader.Find(VideoShaders.AlphaWithFadeMaskName) ?? VideoShaders.AlphaWithFadeMask)
        {
            MainTexture = target,
            MainTextureScale = new Vector2(0.5f, 1),
            Color = Color.White,
        };
        material.SetTexture(VideoShaders.MaskTextureProperty, target);
        material.SetTextureScale(VideoShaders.MaskTextureProperty, new Vector2(0.5f, 1));
        material.SetTextureOffset(VideoShaders.MaskTextureProperty, new Vector2(0.5f, 0));
        UseMaterial(material);
        RenderInto(target);
    }

    // The late hook runs once a frame after the players' own hooks, before the frame is drawn.
    protected override void OnLateFrame()
    {
        if (_RawImage is null || _Player is null || _RawImage.Material is not { } material) return;
        var texture = _Player.Texture;
        material.MainTexture = texture;
        material.SetTexture(VideoShaders.MaskTextureProperty, texture);
        _RawImage.Texture = texture;
    }
}
