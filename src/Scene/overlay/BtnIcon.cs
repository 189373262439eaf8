using Engine.Assets;
using Engine.Core;
using Engine.UI;
using System.Numerics;
using CarModel;
using CarModel.Bridge;
using CarModel.Utility;
using HMI.UI.IVI.Car;
using MainGame.Scripts.Utility;

/// <summary>
/// A tappable status icon: shows the sprite for its state in its child image "Icon", reports taps to
/// the host and, for the car-bound kinds, places itself through the connector element carrying it.
/// </summary>
public class BtnIcon : CachedBehaviour
{
    private Image? _icon;
    private Image? _bg;

    /// <summary>The image of the direct child named "Icon".</summary>
    public Image? Icon
    {
        get
        {
            if (_icon == null)
            {
                var t = CacheTransform;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var child = t.GetChild(i);
                    if (child.SceneObject.Name != "Icon") continue;
                    _icon = child.SceneObject.GetComponent<Image>();
                    break;
                }
            }
            return _icon;
        }
    }

    /// <summary>The image on the icon's own object.</summary>
    public Image? Bg
    {
        get
        {
            if (_bg == null) _bg = GetComponent<Image>();
            return _bg;
        }
    }

    /// <summary>The connector element that carries the icon; warnings have none.</summary>
    public UIConnectToWorldPosition? WorldPosition { get; protected set; }

    protected override void OnWake()
    {
        var button = GetComponent<Button>();
        button?.OnClick.AddListener(() => OnCarIconClick());
    }

    public void SetUIConnect(UIConnectToWorldPosition connector) => WorldPosition = connector;

    public void SetAttach(Transform attach, Vector3 offset, Vector2 range)
    {
        if (WorldPosition == null)
        {
            Logger.Error("WorldPosition is null.");
            return;
        }
        WorldPosition.WorldAnchor = attach;
        WorldPosition.Offset = offset;
        UpdatePos(range);
    }

    public virtual void UpdatePos(Vector2 range)
    {
        if (WorldPosition != null) WorldPosition.UpdatePos(range);
    }

    protected void CheckAngle(SceneObject obj, AngleRange[] ranges, Vector3 rot)
    {
    }

    public virtual void OnCarIconClick()
    {
    }

    /// <summary>Loads the sprite by path (every call) into the "Icon" image; a path that names nothing leaves it empty.</summary>
    protected void ShowSprite(string path)
    {
        var image = Icon;
        if (image == null) return;
        image.Sprite = Resources.Load<Sprite>(path);
    }

    /// <summary>The angle ranges of a car position in the car controller's configuration; none when it has no entry.</summary>
    protected static AngleRange[] RangesOf(ECarIdx idx)
    {
        var configs = CarHandler.Instance?.CarConfig?.AngleConfigs;
        int i = (int)idx;
        return configs is not null && i >= 0 && i < configs.Length && configs[i] is { } c ? c.angleRanges : Array.Empty<AngleRange>();
    }

    protected static Vector3 ViewAngles => MouseOrbitImproved.Instance?.cacheTransform?.LocalEulerAngles ?? Vector3.Zero;
}

public class BtnIconDoor : BtnIcon
{
    public ECarIdx Idx { get; protected set; }
    public ECarDoorState _doorState { get; protected set; }

    public void SetState(ECarIdx carIdx, ECarDoorState doorState)
    {
        Idx = carIdx;
        _doorState = doorState;
        ShowSprite(IconUtility.GetDoorState(doorState));
    }

    public override void UpdatePos(Vector2 range)
    {
        base.UpdatePos(range);
        CheckAngle(CacheSceneObject, RangesOf(Idx), ViewAngles);
    }

    public override void OnCarIconClick() => SdkAndroid.IconDoorClick(Idx.ToInt(), _doorState.ToInt());
}

public class BtnIconTrunk : BtnIcon
{
    public bool IsOpen { get; protected set; }

    public void SetTrunkState(bool isOpen)
    {
        IsOpen = isOpen;
        ShowSprite(isOpen ? "Sprites/后备箱打开" : "Sprites/后备箱");
    }

    public override void UpdatePos(Vector2 range)
    {
        base.UpdatePos(range);
        CheckAngle(CacheSceneObject, CarHandler.Instance?.CarConfig?.trunkRanges ?? Array.Empty<AngleRange>(), ViewAngles);
    }

    public override void OnCarIconClick() => SdkAndroid.IconTrunkClick(IsOpen);
}

public class BtnIconWarning : BtnIcon
{
    public ECarWarning Warning { get; protected set; }

    public void SetWarning(ECarWarning warning)
    {
        Warning = warning;
        ShowSprite(IconUtility.GetWarningIconPath(warning));
    }

    public override void OnCarIconClick() => SdkAndroid.IconWarningClick(Warning.ToInt());
}

public class BtnIconWheel : BtnIcon
{
    public ECarIdx Idx { get; protected set; }

    public void SetWheelState(ECarIdx index)
    {
        Idx = index;
        ShowSprite("Sprites/胎压警告");
    }

    public override void UpdatePos(Vector2 range)
    {
        base.UpdatePos(range);
        CheckAngle(CacheSceneObject, RangesOf(Idx), ViewAngles);
    }

    public override void OnCarIconClick() => SdkAndroid.IconTireClick(Idx.ToInt());
}

public class BtnIconWindow : BtnIcon
{
    public ECarIdx Idx { get; protected set; }
    public bool IsOpen { get; protected set; }

    /// <summary>The window state as the host sent it (what the overlay reports back).</summary>
    public ECarWindow Window { get; protected set; }

    public void SetWindowState(ECarIdx index, ECarWindow window)
    {
        Idx = index;
        Window = window;
        IsOpen = window != ECarWindow.Up;
        ShowSprite(window == ECarWindow.Up ? "Sprites/up" : "Sprites/down");
    }

    public override void UpdatePos(Vector2 range)
    {
        base.UpdatePos(range);
        CheckAngle(CacheSceneObject, RangesOf(Idx), ViewAngles);
    }

    public override void OnCarIconClick() => SdkAndroid.IconWindowClick(Idx.ToInt(), IsOpen);
}
