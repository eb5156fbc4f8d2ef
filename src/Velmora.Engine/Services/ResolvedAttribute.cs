namespace Velmora.Engine;

/// <summary>
/// Marks a field or property of a component (or any object handed to <see cref="ServiceScope.Inject"/>) that the
/// current service scope fills when the component is created, before its first lifecycle call. The member's type
/// names the service; <see cref="ServiceScope"/> itself and <see cref="Dependency{T}"/> (a service found when used,
/// for scene components created later) are filled too.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ResolvedAttribute : Attribute
{
}
