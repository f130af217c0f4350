/*
 * Builds a plain-text MIME message and delivers it in a fixed order: connect, sign in if
 * configured, send, disconnect. SecurityOf turns the setting into the connection mode; MailSenders
 * also calls it before constructing the sender, so a misspelt name fails there and not at the
 * first mail. Nothing is caught, so a failure at any step reaches the caller.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Zentra.Server.Infrastructure.Mail;

/// <summary>Hands each mail to the configured SMTP server, one connection per mail (resets are rare).</summary>
public sealed class SmtpMailSender(MailSettings settings) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(settings.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };
        using var client = new SmtpClient();
        await client.ConnectAsync(settings.SmtpHost, settings.SmtpPort, SecurityOf(settings.Security), ct);
        // An empty user name skips sign-in, and the password is then not used.
        if (!string.IsNullOrEmpty(settings.UserName)) await client.AuthenticateAsync(settings.UserName, settings.Password, ct);
        await client.SendAsync(message, ct);
        // True sends QUIT before the connection closes.
        await client.DisconnectAsync(true, ct);
    }

    /// <summary>The connection security a setting names; an unknown name stops the start.</summary>
    public static SecureSocketOptions SecurityOf(string name) => name.Trim().ToLowerInvariant() switch
    {
        "" or "starttls" => SecureSocketOptions.StartTls,
        "sslonconnect" or "ssl" => SecureSocketOptions.SslOnConnect,
        "auto" => SecureSocketOptions.Auto,
        "none" => SecureSocketOptions.None,
        _ => throw new ServerStartException($"Zentra:Mail:Security is '{name}'; it is StartTls, SslOnConnect, Auto or None."),
    };
}
