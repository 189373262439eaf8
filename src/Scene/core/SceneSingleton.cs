using Engine.Core;
using System.Diagnostics.CodeAnalysis;

namespace CarModel;

public interface ISingleton
{
    void OnSingletonInit();
}

internal interface ISingletonInitMark
{
    bool InitRun { get; set; }
}

/// <summary>
/// A behaviour that exists once per scene: <see cref="Instance"/> finds the one placed in the scene
/// or builds an object for it, and runs <see cref="OnSingletonInit"/> at that moment.
/// </summary>
public abstract class SceneSingleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : Behaviour, ISingleton, ISingletonInitMark where T : SceneSingleton<T>
{
    private static T? mInstance;
    private static bool mApplicationQuit;

    // Set once the creator has initialised this behaviour, so it is never initialised (and its
    // host events never subscribed) twice.
    private bool singletonInitRun;

    bool ISingletonInitMark.InitRun
    {
        get => singletonInitRun;
        set => singletonInitRun = value;
    }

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

    // Only the registered instance clears the registration: clearing it for a second, short-lived T
    // made the next read initialise the living one again, subscribing it twice to every event.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetForTests()
    {
        mInstance = null;
        mApplicationQuit = false;
    }
}

public static class SceneSingletonCreator
{
    public static T? CreateSceneSingleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : Behaviour, ISingleton
    {
        if (!Application.IsPlaying) return null;
        var world = World.Current;
        var placed = world.FindObjectOfType<T>();
        if (placed is not null)
        {
            Init(placed);
            return placed;
        }
        var obj = new SceneObject(typeof(T).Name);
        world.MarkPersistent(obj);
        var created = (T)obj.AddComponent(typeof(T));
        Init(created);
        return created;
    }

    // Marked before it runs: an initialisation that fails (no host class, say) fails once, in the
    // step that first asked, and later reads get the behaviour as it is instead of failing every frame.
    private static void Init<T>(T s) where T : Behaviour, ISingleton
    {
        if (s is ISingletonInitMark m)
        {
            if (m.InitRun) return;
            m.InitRun = true;
        }
        s.OnSingletonInit();
    }
}
