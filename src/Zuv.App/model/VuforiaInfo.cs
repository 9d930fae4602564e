using System.Numerics;
using Zuv.Engine.Json;

namespace App.Main;

/// <summary>The recognised target's identity and size; the download fills all three from the
/// cloud record and the tracker, whatever the document held.</summary>
public class VuforiaInfo : ZuvMetaBase
{
    public string targetId;
    public string targetName;
    /// <summary>Size of the image target in scene units, from the tracker.</summary>
    [JsonSkip] public Vector2 targetSizeUnit;
}
