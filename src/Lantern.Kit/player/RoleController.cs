using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>A marker that scenes may put on the objects of a role; it has no settings and does nothing.</summary>
public sealed class RoleController : Behaviour
{
}
