namespace Zentra.Server.Domain;

/// <summary>
/// A person who runs the service and signs in to the console; kept apart from the app's users, who never reach
/// the console with their accounts.
/// </summary>
public sealed class OperatorAccount
{
    public string Id { get; set; } = NewId.Create();
    /// <summary>The sign-in name as typed.</summary>
    public string UserName { get; set; } = "";
    /// <summary>Upper-case sign-in name, unique.</summary>
    public string NormalizedUserName { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    /// <summary>One of <see cref="OperatorRoles"/>.</summary>
    public string Role { get; set; } = OperatorRoles.Viewer;
    /// <summary>Wrong passwords since the last good sign-in.</summary>
    public int FailedSignIns { get; set; }
    /// <summary>Sign-ins are refused until then after too many wrong passwords.</summary>
    public DateTime? LockedUntil { get; set; }
    /// <summary>Changes when the password or role changes, which ends the operator's open console sessions.</summary>
    public string SecurityStamp { get; set; } = NewId.Create();
    public DateTime CreatedOn { get; set; }
    public DateTime? LastSignInOn { get; set; }
}
