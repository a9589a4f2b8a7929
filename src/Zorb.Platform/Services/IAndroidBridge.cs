namespace Zorb.Platform.Services;

/// <summary>
/// The road to code on the Android side: create an object by class name and call its methods by
/// name with one argument. Answers come back through <see cref="AndroidBridge.SendMessage"/>.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>Creates an instance of the Android class with no constructor arguments.</summary>
    IAndroidObject CreateObject(string className);

    /// <summary>The app's current activity, the object the app's own Android methods live on.</summary>
    IAndroidObject CurrentActivity { get; }
}

/// <summary>An object on the Android side whose methods are called by name with one argument.</summary>
public interface IAndroidObject
{
    string ClassName { get; }
    void Call(string method, string argument);
    void Call(string method, byte[] argument);

    /// <summary>Calls a method that answers a yes or no; false when the object has no such method.</summary>
    bool CallBool(string method, string argument)
    {
        Call(method, argument);
        return false;
    }
}
