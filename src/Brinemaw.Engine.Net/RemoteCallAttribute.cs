namespace Brinemaw.Platform;

/// <summary>
/// Marks a method of a <see cref="NetworkBehaviour"/> as callable by name through
/// <see cref="NetworkView.RPC"/>. Arguments arrive converted to the parameter types; a last parameter
/// of type <see cref="RemoteCallInfo"/> receives who sent the call and when.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute
{
}
