namespace Lantern.Engine;

/// <summary>
/// Marks a host operation that scene wiring may call (set an object active, switch a component on,
/// play a sound, ...). The kit's behaviours need no mark: their public operations are wireable.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WireableAttribute : Attribute;
