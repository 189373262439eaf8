using Engine.Core;

namespace Engine.Assets;

/// <summary>The ambient world's assets (see <see cref="ResourceStore"/>).</summary>
public static class Resources
{
    private static ResourceStore Store => World.Current.Resources;

    public static string Root { get => Store.Root; set => Store.Root = value; }
    public static void Register(string path, Func<object> factory) => Store.Register(path, factory);
    public static void RegisterFileLoader(string extension, Func<string, object?> loader) => Store.RegisterFileLoader(extension, loader);
    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);
    public static object? Load(string path) => Store.Load(path);
    public static void ClearCache() => Store.ClearCache();
    public static void Reset() => Store.Reset();
}

/// <summary>
/// A world's assets by path ("Prefabs/…", "Sprites/…"), without extension. Content registers loaders
/// for the assets it builds in code; files under <see cref="Root"/> are read by extension loaders.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string, object?>> fileLoaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly object gate = new();

    /// <summary>The app's resource folder; by default "Resources" beside the program.</summary>
    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Registers an asset built in code. The factory runs once, at the first load.</summary>
    public void Register(string path, Func<object> factory)
    {
        lock (gate)
        {
            factories[path] = factory;
            cache.Remove(path);
        }
    }

    /// <summary>Registers how files with this extension (".png") become assets.</summary>
    public void RegisterFileLoader(string extension, Func<string, object?> loader)
    {
        lock (gate) fileLoaders[extension] = loader;
    }

    public T? Load<T>(string path) where T : class => Load(path) as T;

    public object? Load(string path)
    {
        if (string.IsNullOrEmpty(path) || !IsSafe(path)) return null;
        lock (gate)
        {
            if (cache.TryGetValue(path, out var hit)) return hit;
            object? asset = null;
            if (factories.TryGetValue(path, out var f)) asset = f();
            else asset = LoadFile(path);
            if (asset is not null) cache[path] = asset;
            return asset;
        }
    }

    private object? LoadFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.Combine(Root, path)) ?? Root;
        var stem = Path.GetFileName(path);
        if (!Directory.Exists(dir)) return null;
        foreach (var (ext, loader) in fileLoaders)
        {
            var file = Path.Combine(dir, stem + ext);
            if (!File.Exists(file)) continue;
            try
            {
                return loader(file);
            }
            catch (Exception e)
            {
                Log.Error("cannot load resource '" + path + "': " + e.Message);
                return null;
            }
        }
        return null;
    }

    // Asset paths come from content and host data; keep them inside the resource folder.
    private static bool IsSafe(string path) =>
        !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(p => p == "..");

    /// <summary>Forgets loaded assets (tests, scene reloads).</summary>
    public void ClearCache()
    {
        lock (gate) cache.Clear();
    }

    public void Reset()
    {
        lock (gate)
        {
            cache.Clear();
            factories.Clear();
        }
    }
}
