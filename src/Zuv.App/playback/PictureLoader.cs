using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>The picture of an image or X-ray finder player: decoded from the file's bytes into a
/// texture whose whole rectangle becomes the graphic's sprite.</summary>
static class PictureLoader
{
    /// <summary>Sets the sprite and returns the texture the player now owns. Without bytes, or with
    /// bytes that are not a PNG or JPEG picture of an accepted size, the graphic is switched off
    /// (so it shows nothing) and a warning is logged.</summary>
    public static Texture Load(JexOverlay player, Image image, byte[] bytes)
    {
        if (bytes is not null)
        {
            if (Texture.TryDecode(bytes, out var texture, out var error, player.ZuvOverlay.fileName ?? ""))
            {
                image.Sprite = Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);
                return texture;
            }
            Log.Warning($"[{player.GetType().Name}] {player.Name}: the picture cannot be shown: {error}");
        }
        image.Sprite = null;
        image.Enabled = false;
        return null;
    }
}
