/*
 * Holds the controller's state and its life cycle, and handles doors, windows, the trunk and the
 * door camera. OnSingletonInit caches the materials and subscribes the handlers to OrvoDispatcher,
 * OnStart sets the frame rate and starts the routine that tells the host the scene is ready, and
 * OnDestroyed removes the subscriptions. A request for a moving part updates its open flag, fires
 * an animator trigger only when the flag changes, and then answers through SdkAndroid. Taps go the
 * other way, straight to the host.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using System.Collections;
using System.Numerics;
using CarModel;
using CarModel.Bridge;
using CarModel.Utility;

/// <summary>
/// The car controller: turns host messages about the car into animation triggers and material
/// changes on the rig, and reports the results and the user's taps back to the host.
/// </summary>
public sealed partial class CarHandler : SceneSingleton<CarHandler>
{
    public CameraTarget CameraAngleTarget = null!;
    public Car _car = null!;
    public Material sharedBodyMat = null!;
    public PostProcessLayer _processLayer = null!;
    public SceneObject FogObj = null!;
    public bool trunkIsOpen;
    public CarConfig _carConfig = null!;
    public Material sharedLicenseMat = null!;
    public EBeamLight curBeamState = EBeamLight.None;
    public ETurnSignal curTurnState = ETurnSignal.None;
    /// <summary>
    /// Lamps that OrvoDispatcherOnOnControllerLightState can switch; a kind is accepted there only
    /// if it has an entry here.
    /// </summary>
    public readonly Dictionary<ECarLightEnum, LightState> LightStates = new()
    {
        [ECarLightEnum.BrakeLight] = new LightState(Brake_On, Brake_Off),
        [ECarLightEnum.FogLight] = new LightState(Fog_On, Fog_Off),
    };

    public static readonly int openDoorHashId = Animator.StringToHash("openDoor");
    public static readonly int closeDoorHashId = Animator.StringToHash("closeDoor");
    public static readonly int openWindowHashId = Animator.StringToHash("openWindow");
    public static readonly int closeWindowHashId = Animator.StringToHash("closeWindow");
    public static readonly int openTrunkHashId = Animator.StringToHash("openTrunk");
    public static readonly int closeTrunkHashId = Animator.StringToHash("closeTrunk");
    public static readonly int ColorHashId = ShaderProperty.ToId("_Color");

    public Car Car => _car;
    public CarConfig CarConfig => _carConfig;

    protected override void OnStart()
    {
        base.OnStart();
        // With vertical sync off, the target frame rate sets the pace. The 30 is a starting value
        // that the host can replace through OrvoDispatcherOnOnSeTargetFrameRate.
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 30;
        StartRoutine(OrvoInited());
    }

    public override void OnSingletonInit()
    {
        base.OnSingletonInit();
        SdkAndroid.Init();
        // The materials are fetched before the subscriptions below, since the colour handlers
        // write to them as soon as a message arrives. The rig must already be assigned, and the
        // plate renderer needs at least two materials.
        sharedBodyMat = _car.BodyRender.SharedMaterials[0];
        sharedLicenseMat = _car.LicenseRender.SharedMaterials[1];

        OrvoDispatcher.OnSeTargetFrameRate += OrvoDispatcherOnOnSeTargetFrameRate;
        OrvoDispatcher.OnSceneConfig += OrvoDispatcherOnSceneConfig;
        OrvoDispatcher.OnControllerDoorState += OrvoDispatcherOnOnControllerDoorState;
        OrvoDispatcher.OnControllerTrunkState += OrvoDispatcherOnOnControllerTrunkState;
        OrvoDispatcher.OnControllerCarWindowState += OrvoDispatcherOnOnControllerCarWindowState;
        OrvoDispatcher.OnControllerLightState += OrvoDispatcherOnOnControllerLightState;
        OrvoDispatcher.OnBeamLightState += OrvoDispatcherOnOnBeamLightState;
        OrvoDispatcher.OnTurnLightState += OrvoDispatcherOnOnTurnLightState;
        OrvoDispatcher.OnCarLicense += OrvoDispatcherOnOnCarLicense;
        OrvoDispatcher.OnCustomCarLicenseColor += OrvoDispatcherOnOnCustomCarLicenseColor;
        OrvoDispatcher.OnCarLicenseType += OrvoDispatcherOnOnCarLicenseType;
        OrvoDispatcher.OnCarBodyColorType += OrvoDispatcherOnOnCarBodyColorType;
        OrvoDispatcher.OnCarTireIconState += OrvoDispatcherOnOnCarTireState;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // These events belong to the dispatcher type and would keep calling a destroyed controller
        // if it stayed subscribed. Each subscription made in OnSingletonInit has its removal here,
        // so a new handler needs a line in both methods.
        OrvoDispatcher.OnControllerDoorState -= OrvoDispatcherOnOnControllerDoorState;
        OrvoDispatcher.OnControllerLightState -= OrvoDispatcherOnOnControllerLightState;
        OrvoDispatcher.OnSceneConfig -= OrvoDispatcherOnSceneConfig;
        OrvoDispatcher.OnBeamLightState -= OrvoDispatcherOnOnBeamLightState;
        OrvoDispatcher.OnTurnLightState -= OrvoDispatcherOnOnTurnLightState;
        OrvoDispatcher.OnControllerTrunkState -= OrvoDispatcherOnOnControllerTrunkState;
        OrvoDispatcher.OnControllerCarWindowState -= OrvoDispatcherOnOnControllerCarWindowState;
        OrvoDispatcher.OnSeTargetFrameRate -= OrvoDispatcherOnOnSeTargetFrameRate;
        OrvoDispatcher.OnCarLicense -= OrvoDispatcherOnOnCarLicense;
        OrvoDispatcher.OnCustomCarLicenseColor -= OrvoDispatcherOnOnCustomCarLicenseColor;
        OrvoDispatcher.OnCarLicenseType -= OrvoDispatcherOnOnCarLicenseType;
        OrvoDispatcher.OnCarBodyColorType -= OrvoDispatcherOnOnCarBodyColorType;
        OrvoDispatcher.OnCarTireIconState -= OrvoDispatcherOnOnCarTireState;
    }

    // The host waits for this before it sends the real states; once the first frame is drawn.
    private IEnumerator OrvoInited()
    {
        yield return WaitForFrameEnd.Instance;
        SdkAndroid.OrvoInited();
    }

    public void OrvoDispatcherOnOnControllerDoorState(int doorIndex, bool open)
    {
        var doors = _car.Doors;
        // An index outside the rig's doors is dropped without a callback, so the host gets no
        // answer for it.
        if (doorIndex < 0 || doors is null || doorIndex >= doors.Length) return;
        var door = doors[doorIndex];
        string prev = door.IsOpen.ToString();
        if (open)
        {
            Logger.Debug("Car door IsOpen:" + prev + " obj" + open);
            if (!door.IsOpen)
            {
                Logger.Debug("openDoorHashId");
                door.IsOpen = true;
                // A trigger stays set until the animator consumes it. When close and open follow
                // each other quickly, a leftover close would play after the opening and leave the
                // door shut while IsOpen is true.
                door.Animator.ResetTrigger(closeDoorHashId);
                door.Animator.SetTrigger(openDoorHashId);
            }
            // Outside the check on purpose of the answer: two open requests in a row fire one
            // trigger but send two callbacks, so the host hears the state each time it asks.
            SdkAndroid.DoorStateCallback(doorIndex, true);
        }
        else
        {
            Logger.Debug("Car door IsOpen:" + prev);
            if (door.IsOpen)
            {
                Logger.Debug("closeDoorHashId");
                door.IsOpen = false;
                // The same precaution in the other direction: a waiting open trigger must not
                // reopen the door.
                door.Animator.ResetTrigger(openDoorHashId);
                door.Animator.SetTrigger(closeDoorHashId);
            }
            SdkAndroid.DoorStateCallback(doorIndex, false);
        }
    }

    public void OrvoDispatcherOnOnControllerCarWindowState(int doorIndex, bool open)
    {
        var doors = _car.Doors;
        if (doorIndex < 0 || doors is null || doorIndex >= doors.Length) return;
        var door = doors[doorIndex];
        if (open)
        {
            // The window has its own flag, independent of door.IsOpen, so it can move whether the
            // door is open or shut. Both share the door's animator.
            if (!door.IsWindowOpen)
            {
                door.IsWindowOpen = true;
                door.Animator.SetTrigger(openWindowHashId);
            }
            SdkAndroid.DoorWindowStateCallback(doorIndex, true);
        }
        else
        {
            if (door.IsWindowOpen)
            {
                door.IsWindowOpen = false;
                door.Animator.SetTrigger(closeWindowHashId);
            }
            SdkAndroid.DoorWindowStateCallback(doorIndex, false);
        }
    }

    public void OrvoDispatcherOnOnControllerTrunkState(bool open)
    {
        // A rig may have no trunk animator. The flag still changes and the host is still answered;
        // only the movement is left out.
        var animator = _car.TrunkAnimator;
        if (open)
        {
            if (!trunkIsOpen)
            {
                trunkIsOpen = true;
                if (animator != null) animator.SetTrigger(openTrunkHashId);
            }
            SdkAndroid.TrunkStateCallback(true);
        }
        else
        {
            if (trunkIsOpen)
            {
                trunkIsOpen = false;
                if (animator != null) animator.SetTrigger(closeTrunkHashId);
            }
            SdkAndroid.TrunkStateCallback(false);
        }
    }

    /// <summary>
    /// Reports the tap and changes nothing here: the flag and the animation change in the door
    /// handler, when a door request arrives.
    /// </summary>
    public void DoorClicked(int index, bool IsOpen) => SdkAndroid.DoorClick(index, IsOpen);

    /// <summary>
    /// Sends the trunk's state at the moment of the tap, not the state the user wants.
    /// </summary>
    public void TrunkClicked() => SdkAndroid.TrunkClick(trunkIsOpen);

    /// <summary>Turns the camera to the view that shows the doors that are open now.</summary>
    public void DoorOpenAdjustAngle(Door door)
    {
        // Looks at the whole set of open doors, so the view also fits doors opened earlier. An
        // index other than LeftFront or LeftRear counts as the right side.
        bool left = false, right = false;
        foreach (var d in _car.Doors)
        {
            if (!d.IsOpen) continue;
            if (d.DoorIndex is ECarIdx.LeftFront or ECarIdx.LeftRear) left = true;
            else right = true;
        }
        // With only LeftRear open, left is true and right false, which gives leftDoor; one more
        // door open on the other side gives twoSideDoor. With no door open, the target is this
        // object's own local rotation.
        Quaternion target = left && right ? CameraAngleTarget.twoSideDoor
            : left ? CameraAngleTarget.leftDoor
            : right ? CameraAngleTarget.rightDoor
            : Transform.LocalRotation;
        // The orbit camera must exist by now, because its instance is used without a null check.
        MouseOrbitImproved.Instance!.SetTargetAngle(target);
    }

    /// <summary>
    /// Passes the host's number on unchanged, replacing the rate set in OnStart.
    /// </summary>
    public void OrvoDispatcherOnOnSeTargetFrameRate(int frameRate) => Application.TargetFrameRate = frameRate;
}
