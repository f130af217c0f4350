using System.Runtime.CompilerServices;

namespace Zentra.Server.Infrastructure.Mail;

/// <summary>Makes the configured mail sender.</summary>
public static class MailSenders
{
    public static IMailSender Create(MailSettings settings, string dataDir, TimeProvider time) =>
        string.IsNullOrWhiteSpace(settings.SmtpHost) ? new MailOutbox(Path.Combine(dataDir, "outbox"), time) : CreateSmtp(settings);

    // Apart, so the embedded backend, which keeps mails in its outbox, does not load the mail client's assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SmtpMailSender CreateSmtp(MailSettings settings)
    {
        SmtpMailSender.SecurityOf(settings.Security);
        return new SmtpMailSender(settings);
    }
}
