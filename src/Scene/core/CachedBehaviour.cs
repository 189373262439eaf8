using Engine.Core;

namespace CarModel;

/// <summary>A behaviour that keeps its own scene object, transform and UI rect at hand.</summary>
public abstract class CachedBehaviour : Behaviour
{
    private SceneObject? _cacheSceneObject;
    private Transform? _cacheTransform;
    private Transform? _cacheUIRect;

    public SceneObject CacheSceneObject
    {
        get
        {
            if (_cacheSceneObject == null) _cacheSceneObject = SceneObject;
            return _cacheSceneObject!;
        }
    }

    public Transform CacheTransform
    {
        get
        {
            if (_cacheTransform == null) _cacheTransform = Transform;
            return _cacheTransform!;
        }
    }

    /// <summary>The object's UI rect, or none when it has none (then looked up again on every read).</summary>
    public UIRect? CacheUIRect
    {
        get
        {
            if (_cacheUIRect == null) _cacheUIRect = SceneObject.GetComponent<UIRect>();
            return _cacheUIRect as UIRect;
        }
    }
}
