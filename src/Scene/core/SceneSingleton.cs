using Engine;

namespace CarModel;

public interface ISingleton
{
    void OnSingletonInit();
}

/// <summary>
/// A behaviour that exists once per scene: <see cref="Instance"/> finds the one placed in the scene
/// or builds an object for it, and runs <see cref="OnSingletonInit"/> at that moment.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour, ISingleton where T : SceneSingleton<T>
{
    private static T? mInstance;
    private static bool mApplicationQuit;

    public static T? Instance
    {
        get
        {
            Resolve();
            return mInstance;
        }
    }

    public static bool IsApplicationQuit => mApplicationQuit;

    private static void Resolve()
    {
        if (mInstance == null && !mApplicationQuit) mInstance = SceneSingletonCreator.CreateSceneSingleton<T>();
    }

    protected override void OnStart() => Resolve();

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Destroys the singleton's object at the end of the frame.</summary>
    public virtual void Dispose() => Destroy(SceneObject);

    protected override void OnQuit()
    {
        mApplicationQuit = true;
        if (mInstance != null)
        {
            Destroy(mInstance.SceneObject);
            mInstance = null;
        }
    }

    protected override void OnDestroyed() => mInstance = null;

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetForTests()
    {
        mInstance = null;
        mApplicationQuit = false;
    }
}

public static class SceneSingletonCreator
{
    public static T? CreateSceneSingleton<T>() where T : Behaviour, ISingleton
    {
        if (!Application.IsPlaying) return null;
        var world = World.Current;
        var placed = world.FindObjectOfType<T>();
        if (placed is not null)
        {
            placed.OnSingletonInit();
            return placed;
        }
        var obj = new SceneObject(typeof(T).Name);
        world.MarkPersistent(obj);
        var created = (T)obj.AddComponent(typeof(T));
        created.OnSingletonInit();
        return created;
    }
}
