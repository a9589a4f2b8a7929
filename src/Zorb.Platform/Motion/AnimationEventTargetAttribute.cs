namespace Zorb.Platform.Motion;

/// <summary>
/// Marks a method that an animation event may call by name. Clips come from content files, so an
/// event reaches only what a component chose to offer: an unmarked method is never called.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class AnimationEventTargetAttribute : Attribute { }
