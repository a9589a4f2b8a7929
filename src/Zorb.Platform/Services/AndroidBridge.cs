using System.Reflection;

namespace Zorb.Platform.Services;

/// <summary>
/// The host's Android bridge and the delivery of the Android side's messages: each one names an
/// engine object, a method of one of its components and carries one text, and reaches it on the
/// main thread at the next frame start.
/// </summary>
public static class AndroidBridge
{
    static IAndroidBridge? current;

    static AndroidBridge() => Engine.RegisterReset(() => current = null);

    /// <summary>The installed bridge; a recording one when the host installed none.</summary>
    public static IAndroidBridge Current
    {
        get => current ??= new RecordingAndroidBridge();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sends a message from the Android side; safe from any thread.</summary>
    public static void SendMessage(string objectName, string method, string text) =>
        MainThread.Post(() => Deliver(objectName, method, text));

    /// <summary>Delivers at once (on the main thread); false when no object or method takes it.</summary>
    public static bool Deliver(string objectName, string method, string text)
    {
        var target = GameObject.Find(objectName);
        if (target is null || !target.activeInHierarchy)
        {
            Debug.LogWarning($"android message {method}: no active object {objectName}");
            return false;
        }
        foreach (var component in target.GetComponents<Component>())
        {
            var m = component.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null, [typeof(string)], null);
            if (m is null) continue;
            try
            {
                m.Invoke(component, [text]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            return true;
        }
        // The text may carry tickets or order ids: only the method is named.
        Debug.LogWarning($"android message {method}: {objectName} has no such method");
        return false;
    }
}
