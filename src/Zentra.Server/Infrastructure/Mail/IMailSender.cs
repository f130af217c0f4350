namespace Zentra.Server.Infrastructure.Mail;

/// <summary>Sends the service's mails (password reset): to the outbox folder, or through an SMTP server.</summary>
public interface IMailSender
{
    /// <summary>Sends one plain-text mail; throws when it could not be handed on.</summary>
    Task SendAsync(string to, string subject, string body, CancellationToken ct);
}
