namespace Lantern.Engine;

/// <summary>
/// Marks a component that cannot work without another component on its own object (a code entry
/// needs its 3D text). A scene file that gives it without the companion is refused at the
/// component's place, by the loader and so by lint.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsAttribute(Type companion) : Attribute
{
    /// <summary>The kind of component the object must also have (any subclass does).</summary>
    public Type Companion { get; } = companion;
}
