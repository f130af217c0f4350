namespace Zentra.Server.OperatorConsole;

/// <summary>
/// The least role a page handler that changes something needs. A changing handler without it needs the admin
/// role, so a forgotten attribute refuses rather than allows.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ConsoleRoleAttribute(string role) : Attribute
{
    public string Role { get; } = role;
}
