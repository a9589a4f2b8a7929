namespace Zorb.Platform.Services;

/// <summary>The headless bridge: creates objects that only record the calls made on them.</summary>
public sealed class RecordingAndroidBridge : IAndroidBridge
{
    /// <summary>The class name the current activity's calls are recorded under.</summary>
    public const string ActivityClass = "CurrentActivity";

    /// <summary>One call: the object's class, the method and its argument (a byte array as its length).</summary>
    public sealed record CallRecord(string ClassName, string Method, string Argument, byte[]? Bytes);

    public readonly List<string> Created = new();
    public readonly List<CallRecord> Calls = new();
    /// <summary>What a method answering a yes or no answers, by method name; false when absent.</summary>
    public readonly Dictionary<string, bool> BoolAnswers = new(StringComparer.Ordinal);
    IAndroidObject? activity;

    public IAndroidObject CreateObject(string className)
    {
        Created.Add(className);
        return new RecordingObject(this, className);
    }

    public IAndroidObject CurrentActivity => activity ??= new RecordingObject(this, ActivityClass);

    sealed class RecordingObject(RecordingAndroidBridge owner, string className) : IAndroidObject
    {
        public string ClassName => className;
        public void Call(string method, string argument) => owner.Calls.Add(new CallRecord(className, method, argument, null));
        public void Call(string method, byte[] argument) => owner.Calls.Add(new CallRecord(className, method, "", argument));

        public bool CallBool(string method, string argument)
        {
            Call(method, argument);
            return owner.BoolAnswers.TryGetValue(method, out bool answer) && answer;
        }
    }
}
