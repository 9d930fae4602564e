namespace App.Main;

/// <summary>The cloud target record: where the target's metadata document lies, and the target's
/// identity, which the app always sets from the recognition result.</summary>
public class TargetMetaData
{
    public string remoteMeta;
    public string targetId;
    public string targetName;
}
