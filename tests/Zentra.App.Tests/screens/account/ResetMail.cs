using System.Text.RegularExpressions;
using Zentra.App.Tests.Screens;

namespace Zentra.App.Tests.Screens.Account;

/// <summary>The reset mails the backend's development outbox holds, and the link in each.</summary>
internal static partial class ResetMail
{
    /// <summary>The mail files so far, to tell the next one apart.</summary>
    public static HashSet<string> Files(TestBackend backend)
    {
        var folder = Path.Combine(backend.DataDir, "outbox");
        return Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*.eml")] : [];
    }

    /// <summary>The link of the one mail that came after <paramref name="before"/>.</summary>
    public static string NewLink(TestBackend backend, HashSet<string> before)
    {
        var added = Assert.Single(Files(backend).Except(before));
        return Link().Match(File.ReadAllText(added)) is { Success: true } m ? m.Value : throw new InvalidOperationException("the mail holds no link");
    }

    [GeneratedRegex(@"zentra://resetpassword\?\S+")]
    private static partial Regex Link();
}
