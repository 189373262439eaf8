/*
 * Builds the scene object that receives host messages; SdkAndroid's one-time set-up calls it only
 * after the host class handle is made.
 */
using Engine.Core;

namespace CarModel.Bridge;

public abstract class SdkBase
{
    /// <summary>Creates the receiver object "OrvoDispatcher" that host messages are addressed to.</summary>
    protected static void InitCallbacks()
    {
        var receiver = new SceneObject("OrvoDispatcher");
        receiver.AddComponent<OrvoDispatcher>();
        var dispatcher = receiver.GetComponent<OrvoDispatcher>();
        // OnWake keeps a dispatcher registered earlier, so on a mismatch the new one stays
        // unregistered and set-up still completes.
        if (!ReferenceEquals(OrvoDispatcher.Instance, dispatcher))
        {
            CarModel.Utility.Logger.Error(nameof(OrvoDispatcher) +
                " seems to sit on a scene object in the scene already; please remove it from the scene.");
        }
    }
}
