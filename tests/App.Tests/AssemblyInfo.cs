// Each world keeps its own state and each app process its own window and port, so test classes run
// side by side, save for the group below. On the thread pool (no thread limit): an in-process GL
// window opened on one of the runner's own worker threads crashes the test host.
[assembly: CollectionBehavior(MaxParallelThreads = -1)]

namespace App.Tests;

/// <summary>
/// Tests that need the display to themselves, so they run alone: a Raylib window in this process
/// (it has one), or clicks and keys sent to the focused window (they would reach another test's).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayAlone
{
    public const string Name = "display alone";
}
