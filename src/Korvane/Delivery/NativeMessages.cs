using System.Reflection;
using Brenmark.Logging;
using Brenmark.Platform;
using Brenmark.Scenes;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>
/// Native-to-scene messages: the platform side addresses a scene object by name and an operation by name
/// with one string ("GameManager", "onAndroidCallback", info). Any thread may send; delivery runs on the
/// main thread at the start of the next frame.
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => Deliver(objectName, methodName, message ?? ""));
    }

    /// <summary>Calls the first public operation of that name taking one string on a component of the object.</summary>
    internal static bool Deliver(string objectName, string methodName, string message)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning("native message to a missing object: " + objectName + "." + methodName);
            return false;
        }
        foreach (var component in target.Components)
        {
            var method = component.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException e)
            {
                Log.Error("native message " + objectName + "." + methodName + " failed: " + (e.InnerException ?? e).Message);
            }
            return true;
        }
        Log.Warning("native message without a receiver: " + objectName + "." + methodName);
        return false;
    }
}
