using System.Numerics;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class CameraWorldWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zuv-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 1, 0), Magenta = new(1, 0, 1), Cyan = new(0, 1, 1);

    [WindowFact]
    public void The_camera_sees_the_picture_whole_and_upright_on_the_room_s_wall_with_content_hanging_on_it()
    {
        WindowGuard.RequireDisplay();
        var world = new World { ScreenWidth = 540, ScreenHeight = 960 };
        world.MakeCurrent();

        // From the lower-left corner: upper-left red, upper-right green, lower-left blue, lower-right yellow.
        var picture = new Texture(64, 64) { Filter = TextureFilter.Point };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                picture.SetPixel(x, y, y >= 32 ? (x >= 32 ? Green : Red) : (x >= 32 ? Yellow : Blue));
        var service = RecognitionService.Of(world);
        service.Register(new RecognitionTarget { UniqueTargetId = "uid-1", Name = "poster", Picture = picture, Size = new Vector2(1, 1) });
        service.Register(new RecognitionTarget { UniqueTargetId = "uid-2", Name = "flyer" });

        var cameraObj = new SceneObject(world, "ARCamera");
        var camera = cameraObj.AddComponent<Camera>();
        cameraObj.AddComponent<TrackingBehaviour>();
        var target = new SceneObject(world, "ImageTarget").AddComponent<ImageTarget>();
        target.Observe("poster", new Vector2(1, 1));
        // Content lies on the target as a canvas does: turned 90 degrees about x, here a small square at the centre.
        var canvas = new SceneObject(world, "Canvas", target.Transform);
        canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var square = new SceneObject(world, "Square", canvas.Transform).AddComponent<MeshView>();
        square.Mesh = Mesh.Quad(0.2f, 0.2f);
        square.Material = new Material(Shader.Default) { Color = Magenta };
        // Content behind the picture's plane (inside the wall) still shows, as over a phone's camera picture.
        var behind = new SceneObject(world, "Behind", canvas.Transform).AddComponent<MeshView>();
        behind.Transform.LocalPosition = new Vector3(-0.3f, -0.3f, 0.5f);
        behind.Mesh = Mesh.Quad(0.15f, 0.15f);
        behind.Material = new Material(Shader.Default) { Color = Cyan };

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 540, Height = 960, Audio = false, FixedDeltaTime = 1 / 60f });
        CameraWorld.Of(world).LookAt("poster");
        host.RunFrames(2);
        Assert.Equal(TrackingStatus.Tracked, target.StatusOf("poster"));
        var file = Path.Combine(_dir, "camera-world.png");
        host.RunFrameAndSaveScreenshot(file);
        var shot = Texture.Decode(File.ReadAllBytes(file));

        var pose = CameraWorld.Of(world).PictureOf("poster")!;
        void At(float lx, float ly, Color expected, string what)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(lx, ly, 0), pose.LocalToWorld));
            PixelAssert.Near(shot, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), expected, 0.1f, what);
        }
        // Upright and not mirrored: the picture's upper right is up and to the right on the screen.
        var upperRight = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(0.3f, 0.3f, 0), pose.LocalToWorld));
        Assert.True(upperRight.X > 270 && upperRight.Y > 480, upperRight.ToString());
        // Both triangles of the quad are drawn, though the untextured wall came first in the batch.
        At(-0.3f, 0.3f, Red, "picture upper left");
        At(0.3f, 0.3f, Green, "picture upper right");
        At(-0.1f, -0.4f, Blue, "picture lower left");
        At(0.4f, -0.2f, Yellow, "picture lower right");
        At(0, 0, Magenta, "content at the picture's centre");
        var b = camera.WorldToScreenPoint(behind.Transform.Position);
        PixelAssert.Near(shot, (int)MathF.Round(b.X), (int)MathF.Round(b.Y), Cyan, 0.1f, "content behind the picture's plane");
    }
}
