using System.Numerics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Models;

namespace Zuv.Tools.Demo;

/// <summary>The demo's sound, video and 3D model.</summary>
public static class DemoMedia
{
    /// <summary>A two-tone chime of 1.5 s, mono MP3. False (with a message) when ffmpeg is missing or fails.</summary>
    public static bool WriteChime(string path) => Ffmpeg(path,
        "-f", "lavfi", "-i", "aevalsrc=0.5*sin(2*PI*880*t)*exp(-3*t)+0.3*sin(2*PI*1320*t)*exp(-4*t):s=44100:d=1.5",
        "-ac", "1", "-c:a", "libmp3lame", "-b:a", "64k");

    /// <summary>A camera shutter's click of 0.25 s: two short bursts of decaying noise, mono MP3.</summary>
    public static bool WriteShutter(string path) => Ffmpeg(path,
        "-f", "lavfi", "-i", "aevalsrc=0.6*(random(0)*2-1)*(exp(-40*t)+0.7*exp(-40*(t-0.09))*gte(t\\,0.09)):s=44100:d=0.25",
        "-ac", "1", "-c:a", "libmp3lame", "-b:a", "64k");

    /// <summary>A test pattern of 3 s, 320 x 180 at 25 frames a second, with a quiet tone: H.264 and AAC in MP4.</summary>
    public static bool WriteClip(string path) => Ffmpeg(path,
        "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=25:duration=3",
        "-f", "lavfi", "-i", "sine=frequency=660:sample_rate=44100:duration=3",
        "-filter:a", "volume=0.2",
        "-c:v", "libx264", "-preset", "slow", "-crf", "30", "-pix_fmt", "yuv420p", "-threads", "1",
        "-c:a", "aac", "-b:a", "48k", "-shortest", "-movflags", "+faststart");

    /// <summary>
    /// A side-by-side alpha video of 3 s, 320 x 160 at 25 frames a second, no sound: the colour
    /// picture (a test pattern) in the left half, its opacity mask (a pulsing disc) in the right half.
    /// </summary>
    public static bool WriteAlphaClip(string path) => Ffmpeg(path,
        "-f", "lavfi", "-i", "testsrc2=size=160x160:rate=25:duration=3",
        "-f", "lavfi", "-i", "color=black:size=160x160:rate=25:duration=3",
        "-filter_complex", "[1:v]format=gray,geq=lum='if(lt(hypot(X-80,Y-80),50+20*sin(2*PI*T/1.5)),255,0)',format=yuv420p[m];[0:v]format=yuv420p[c];[c][m]hstack=inputs=2[v]",
        "-map", "[v]", "-an",
        "-c:v", "libx264", "-preset", "slow", "-crf", "30", "-pix_fmt", "yuv420p", "-threads", "1", "-movflags", "+faststart");

    static bool Ffmpeg(string output, params string[] arguments)
    {
        string[] all = ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", .. arguments,
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags", "+bitexact", output];
        try
        {
            // A few seconds of media each; a run that takes minutes has hung.
            using var child = ChildProcess.Start("ffmpeg", all, new ChildProcessOptions { CaptureOutput = false });
            var code = child.WaitForExit(TimeSpan.FromMinutes(5));
            if (code == 0) return true;
            Console.Error.WriteLine(code is null
                ? $"ffmpeg did not end within 5 minutes for {Path.GetFileName(output)}"
                : $"ffmpeg failed for {Path.GetFileName(output)}: {child.ErrorText}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"ffmpeg is not installed: {Path.GetFileName(output)} is not made.");
        }
        return false;
    }

    /// <summary>
    /// A small robot (main asset "Robot"): a body and a head with box colliders for taps (a newcomer taps
    /// its face first), a face on the head, two arms. Clips "Wave" (the right arm swings up and back) and "Jump" (the body hops), both played once.
    /// </summary>
    public static byte[] Robot()
    {
        var b = new ModelBundleBuilder();
        var metal = b.AddMaterial("Metal", new Color(0.95f, 0.55f, 0.15f));
        var dark = b.AddMaterial("Joint", new Color(0.25f, 0.25f, 0.3f));
        var face = b.AddMaterial("Face", Color.White, b.AddPicture(DemoPictures.RobotFace()));
        var body = b.AddMesh("Body", Mesh.Box(new Vector3(1.2f, 1.3f, 0.8f)), metal);
        var head = b.AddMesh("Head", [(Mesh.Box(new Vector3(0.9f, 0.75f, 0.75f)), metal), (FrontFace(0.8f, 0.65f, -0.38f), face)]);
        var arm = b.AddMesh("Arm", Mesh.Box(new Vector3(0.3f, 0.9f, 0.3f)), dark);

        var scene = b.AddScene("Robot", main: true);
        var root = scene.AddNode("Robot")
            .Animated([("Wave", AnimationWrap.Once), ("Jump", AnimationWrap.Once)], playAutomatically: false);
        var torso = scene.AddNode("Body", root).At(new Vector3(0, 0.65f, 0)).WithMesh(body).BoxCollider();
        scene.AddNode("Head", torso).At(new Vector3(0, 1.05f, 0)).WithMesh(head).BoxCollider();
        var shoulderR = scene.AddNode("ShoulderR", torso).At(new Vector3(0.78f, 0.45f, 0));
        scene.AddNode("ArmR", shoulderR).At(new Vector3(0, -0.4f, 0)).WithMesh(arm);
        var shoulderL = scene.AddNode("ShoulderL", torso).At(new Vector3(-0.78f, 0.45f, 0));
        scene.AddNode("ArmL", shoulderL).At(new Vector3(0, -0.4f, 0)).WithMesh(arm);

        static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        b.AddClip("Wave").Turn(shoulderR, [(0, Roll(0)), (0.3f, Roll(150)), (0.6f, Roll(120)), (0.9f, Roll(150)), (1.4f, Roll(0))]);
        b.AddClip("Jump").Move(torso, [(0, new Vector3(0, 0.65f, 0)), (0.25f, new Vector3(0, 1.4f, 0)), (0.5f, new Vector3(0, 0.65f, 0))]);
        return b.ToGlb();
    }

    /// <summary>A quad just in front of a box's −z face, facing −z, for a picture on it.</summary>
    static Mesh FrontFace(float width, float height, float z)
    {
        var quad = Mesh.Quad(width, height);
        quad.Name = "Face";
        quad.Vertices = quad.Vertices.Select(v => v with { Z = z - 0.01f }).ToArray();
        return quad;
    }
}
