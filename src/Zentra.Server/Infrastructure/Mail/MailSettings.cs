namespace Zentra.Server.Infrastructure.Mail;

/// <summary>
/// The mail settings ("Zentra:Mail:..."). Without <see cref="SmtpHost"/> every mail is a file in the data folder's
/// outbox, which suits one machine; several instances need a real mail server.
/// </summary>
public sealed class MailSettings
{
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;

    /// <summary>"StartTls" (the default: refuse a server without it), "SslOnConnect", "Auto" or "None" (only for a
    /// relay on this machine or network).</summary>
    public string Security { get; set; } = "StartTls";

    /// <summary>Sign-in at the server; empty: none.</summary>
    public string UserName { get; set; } = "";
    public string Password { get; set; } = "";

    public string From { get; set; } = "Zentra <no-reply@zentra.invalid>";
}
