namespace Zentra.App.Service.Providers;

/// <summary>
/// A made-up person at one of the development identity providers: the stable <see cref="subject"/> the provider
/// vouches for, and the names and e-mail its tokens carry.
/// </summary>
public sealed record TestIdentity(string provider, string subject, string name, string lastName, string email)
{
    /// <summary>"Name Lastname" (or the e-mail when both are empty), as a chooser lists the identity.</summary>
    public string DisplayName()
    {
        var full = (name + " " + lastName).Trim();
        return full.Length > 0 ? full : email;
    }
}
