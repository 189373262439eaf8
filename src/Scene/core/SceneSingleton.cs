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
    /// <summary>A world's instance of T, and whether that world has quit.</summary>
    private sealed class Slot
    {
        public T? Instance;
        public bool Quit;
    }

    // the ambient world's: a scene of one world never reaches another's T
    private static Slot? Own => World.CurrentOrNull?.Local<Slot>();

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
            if (Own is not { } own) return null;
            Resolve(own);
            return own.Instance;
        }
    }

    public static bool IsApplicationQuit => Own?.Quit ?? false;

    private static void Resolve(Slot own)
    {
        if (own.Instance == null && !own.Quit) own.Instance = SceneSingletonCreator.CreateSceneSingleton<T>();
    }

    protected override void OnStart()
    {
        if (Own is { } own) Resolve(own);
    }

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Destroys the singleton's object at the end of the frame.</summary>
    public virtual void Dispose() => Destroy(SceneObject);

    protected override void OnQuit()
    {
        if (Own is not { } own) return;
        own.Quit = true;
        if (own.Instance != null)
        {
            Destroy(own.Instance.SceneObject);
            own.Instance = null;
        }
    }

    // Only the registered instance clears the registration: clearing it for a second, short-lived T
    // made the next read initialise the living one again, subscribing it twice to every event.
    protected override void OnDestroyed()
    {
        if (Own is { } own && ReferenceEquals(own.Instance, this)) own.Instance = null;
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetForTests()
    {
        if (Own is { } own) (own.Instance, own.Quit) = (null, false);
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
