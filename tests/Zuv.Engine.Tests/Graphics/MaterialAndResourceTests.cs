/*
 * Checks that materials copy their properties, that sprites turn pixel rectangles into texture
 * fractions, and that packaged sprites load only from below the resources root. The material tests
 * work in memory. ResourceTests builds a temporary folder tree, points the static
 * Platform.ResourcesRoot at it and clears the cache. Its Dispose undoes this, because both the
 * root and the cache are shared by the whole process.
 */
using System.Numerics;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Graphics;

public class MaterialTests
{
    [Fact]
    public void Copying_properties_takes_every_texture_with_its_scale_and_offset_and_the_colours()
    {
        var shader = Shader.Register(new Shader("Test/Masked", null, "void main(){}"));
        Assert.Same(shader, Shader.Find("Test/Masked"));
        Assert.Null(Shader.Find("Test/Missing"));

        var main = new Texture(2, 2); var mask = new Texture(2, 2);
        var source = new Material(shader) { Color = new Color(1, 0.5f, 0.25f, 0.75f), MainTexture = main };
        source.MainTextureScale = new Vector2(0.5f, 1);
        source.SetTexture("_MaskTex", mask);
        source.SetTextureScale("_MaskTex", new Vector2(0.5f, 1));
        source.SetTextureOffset("_MaskTex", new Vector2(0.5f, 0));

        // The copy starts on another shader, to show that CopyPropertiesFrom brings over the
        // properties but leaves the shader alone.
        var copy = new Material(Shader.Default);
        copy.CopyPropertiesFrom(source);
        source.SetTextureOffset("_MaskTex", Vector2.Zero); // later changes of the source stay there

        Assert.Same(Shader.Default, copy.Shader);
        Assert.Equal(source.Color, copy.Color);
        Assert.Same(main, copy.MainTexture);
        Assert.Equal(new Vector2(0.5f, 1), copy.MainTextureScale);
        Assert.Same(mask, copy.GetTexture("_MaskTex"));
        Assert.Equal(new Vector2(0.5f, 1), copy.GetTextureScale("_MaskTex"));
        Assert.Equal(new Vector2(0.5f, 0), copy.GetTextureOffset("_MaskTex"));
        // A texture name that was never set answers with a scale of one instead of failing.
        Assert.Equal(Vector2.One, copy.GetTextureScale("_Other"));
    }

    [Fact]
    public void A_sprite_rectangle_maps_to_fractions_of_its_texture()
    {
        var tex = new Texture(200, 100);
        var s = Sprite.Create(tex, new RectF(50, 0, 100, 50), new Vector2(0.5f, 0));
        // Pixels are divided by the texture's size: x = 50 / 200, width = 100 / 200, height = 50 /
        // 100.
        Assert.Equal(new RectF(0.25f, 0, 0.5f, 0.5f), s.UvRect);
        // 150 + 100 = 250 runs past the width of 200, so the rectangle is refused, not clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new RectF(150, 0, 100, 50), Vector2.Zero));
    }
}

public sealed class ResourceTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "zuv-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaces it.
    /// </summary>
    readonly string _oldRoot = Platform.ResourcesRoot;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "res", "Button_en"));
        var png = new MemoryStream();
        // Four bytes for each of 3 × 2 pixels, all zero; the tests look only at the size.
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[3 * 2 * 4], 3, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        File.WriteAllBytes(Path.Combine(_root, "res", "Button_en", "btn_flash_on.png"), png.ToArray());
        // A valid picture beside the root, not under it: when a path that climbs out gives null,
        // it is because the path was refused and not because the file was missing or unreadable.
        File.WriteAllBytes(Path.Combine(_root, "secret.png"), png.ToArray());
        File.WriteAllText(Path.Combine(_root, "res", "broken.png"), "not a picture");
        Platform.ResourcesRoot = Path.Combine(_root, "res");
        // Cleared so that nothing loaded under the earlier root can answer for the same path.
        Resources.ClearCache();
    }

    public void Dispose()
    {
        // The cache goes first, so that no sprite from the temporary folder stays behind once the
        // old root is back.
        Resources.ClearCache();
        Platform.ResourcesRoot = _oldRoot;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_packaged_sprite_is_found_by_its_path_without_extension_and_cached()
    {
        var s = Resources.LoadSprite("Button_en/btn_flash_on");
        Assert.NotNull(s);
        Assert.Equal((3, 2), (s!.Texture.Width, s.Texture.Height));
        Assert.Equal(Vector2.Zero, s.Pivot);
        // The path with its extension reaches the same cache entry: the texture is the same
        // instance, not an equal one.
        Assert.Same(s.Texture, Resources.LoadSprite("Button_en/btn_flash_on.png")!.Texture);
    }

    /// <summary>
    /// Both climbing paths end at the existing secret.png: "Button_en/../../secret" goes up once to
    /// the root and once more out of it. The absolute and the empty path must give null too,
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData("Button_en/missing")]
    [InlineData("../secret")]
    [InlineData("Button_en/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_that_are_missing_or_leave_the_root_give_no_sprite(string path)
        => Assert.Null(Resources.LoadSprite(path));

    [Fact]
    public void A_broken_packaged_picture_gives_no_sprite_and_a_warning()
    {
        // The capture has to be open before the load, or the warning would not land in it.
        using var cap = Zuv.Engine.Logging.Log.Capture();
        Assert.Null(Resources.LoadSprite("broken"));
        Assert.Single(cap.Warnings);
    }
}
