using System.Numerics;

namespace Zuv.Engine.Media.Models;

/// <summary>How a clip goes on past its end.</summary>
public enum AnimationWrap
{
    /// <summary>The same as <see cref="Once"/>.</summary>
    Default,
    /// <summary>Stops at its end.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds its last pose and goes on playing.</summary>
    ClampForever,
}

internal enum ChannelProperty { Position, Rotation, Scale }

/// <summary>One animated property of one node of a bundle, sampled by time in seconds (engine space).</summary>
internal sealed class KeyframeChannel
{
    public required int Node { get; init; }
    public required ChannelProperty Property { get; init; }
    public Func<float, Vector3>? Vector { get; init; }
    public Func<float, Quaternion>? Rotation { get; init; }
}

/// <summary>Keyframed position, rotation and scale curves of the nodes of a bundle, under one name.</summary>
public sealed class KeyframeClip
{
    internal KeyframeClip(string name, float length, IReadOnlyList<KeyframeChannel> channels)
    {
        Name = name;
        Length = length;
        Channels = channels;
    }

    public string Name { get; }
    /// <summary>Time of the last key, in seconds.</summary>
    public float Length { get; }
    internal IReadOnlyList<KeyframeChannel> Channels { get; }

    public override string ToString() => $"Clip {Name} ({Length:0.###} s)";
}
