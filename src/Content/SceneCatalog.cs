using Engine.Core;

namespace Content;

/// <summary>What the app hands a scene's build: the pieces it started early, the car model to show (none: the built-in car).</summary>
public sealed record SceneInputs(PreparedScene? Prepared = null, Func<Transform?, CarModel.Car>? Car = null);

/// <summary>A scene the app can show: its command-line name, the name the world loads it under and how to build it.</summary>
public sealed record SceneEntry(string Name, string WorldName, string Description, Action<World, SceneInputs?> Build);

/// <summary>The scenes by name: what the command line accepts, what its help lists and what a run or a replay builds.</summary>
public sealed class SceneCatalog
{
    private readonly SceneEntry[] entries;

    public SceneCatalog(params SceneEntry[] entries)
    {
        if (entries.Length == 0) throw new ArgumentException("a catalog holds at least one scene");
        this.entries = entries;
    }

    /// <summary>The app's scenes; the first is the one a run shows unless told otherwise.</summary>
    public static SceneCatalog Default { get; } = new(
        new SceneEntry("main", "Main", "the car scene", SceneAssembly.Build),
        new SceneEntry("showcase", "Showcase", "a small material showcase", (world, _) => Showcase.Build(world)));

    public IReadOnlyList<SceneEntry> Entries => entries;
    public SceneEntry First => entries[0];
    public IEnumerable<string> Names => entries.Select(e => e.Name);

    public SceneEntry? Find(string name) => Array.Find(entries, e => e.Name == name);

    /// <summary>Loads the named scene into the world; the inputs serve the main scene only.</summary>
    public void Load(World world, string name, SceneInputs? inputs = null)
    {
        var entry = Find(name) ?? throw new ArgumentException("no scene named '" + name + "'");
        world.LoadScene(entry.WorldName, () => entry.Build(world, inputs));
    }
}
