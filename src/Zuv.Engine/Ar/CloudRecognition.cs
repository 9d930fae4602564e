using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>The cloud-recognition component of the simulated AR engine.</summary>
public class CloudRecognition : Component
{
}

/// <summary>A search result of the recognition service.</summary>
public class CloudRecoSearchResult
{
    public string UniqueTargetId { get; init; } = "";
    public string TargetName { get; init; } = "";
    public string MetaData { get; init; } = "";
}
