namespace App.Main.Tests.Model;

/// <summary>Tests that change process-wide settings (reachability, cipher keys, the Wi-Fi plug-in's
/// sources) run in this collection, one at a time and never beside another collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}
