using System.Text;

namespace Zentra.Server.Infrastructure.Mail;

/// <summary>Development mail: every mail becomes one .eml file in the outbox folder of the data folder.</summary>
public sealed class MailOutbox(string folder, TimeProvider time) : IMailSender
{
    public string Folder { get; } = folder;

    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        Security.PrivateFiles.EnsureFolder(Folder);
        var now = time.GetUtcNow();
        string name = $"{now:yyyyMMdd-HHmmss}-{Domain.NewId.Create()}.eml";
        var mail = new StringBuilder()
            .Append("From: Zentra <no-reply@zentra.invalid>\r\n")
            .Append("To: ").Append(to.Replace("\r", "").Replace("\n", "")).Append("\r\n")
            .Append("Subject: ").Append(subject).Append("\r\n")
            .Append("Date: ").Append(now.ToString("r")).Append("\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("Content-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(body.Replace("\n", "\r\n"));
        string path = Path.Combine(Folder, name);
        // Mails carry reset tokens and one-time passwords: owner-only, like the folder.
        await using (var file = new FileStream(path + ".tmp", Security.PrivateFiles.NewFile()))
            await file.WriteAsync(new UTF8Encoding(false).GetBytes(mail.ToString()), ct);
        File.Move(path + ".tmp", path);
    }
}
