// Each world keeps its own state and each app process its own window and port, so test classes run
// side by side, save for the two groups below.

namespace App.Tests;

/// <summary>
/// Tests that build the scene in this process: its singletons (the dispatcher, the car handler,
/// the camera rig) are process-wide, so these take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SceneInProcess
{
    public const string Name = "scene in process";
}

/// <summary>
/// Tests that need the display to themselves, so they run alone: a Raylib window in this process
/// (it has one), or keys typed into the focused window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayAlone
{
    public const string Name = "display alone";
}
