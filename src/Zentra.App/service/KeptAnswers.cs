using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// The last answers of the large, rarely changing reads (the catalogue and its collections) kept in the data folder
/// with their entity tags. A read sends the kept tag as If-None-Match; a 304 answers with the kept body, so an
/// unchanged catalogue of thousands of cards costs a few bytes on the wire at each start. Frame thread only.
/// </summary>
public static class KeptAnswers
{
    /// <summary>The folder below the data folder that holds the kept answers.</summary>
    public const string FolderName = "kept-answers";

    /// <summary>
    /// GETs <paramref name="apiPath"/> as <see cref="XCore.GET{T}"/> does, revalidating the answer kept under
    /// <paramref name="name"/> (letters, digits and dashes only). A successful 200 with a tag replaces the kept answer.
    /// </summary>
    public static async Task GET<T>(XCore client, string apiPath, string name, Action<IWSResponse>? completion,
        CancellationToken cancellation = default) where T : BaseWSResponse, new()
    {
        await client.OnFrameThread();
        string path = PathOf(client.Runtime, name);
        var kept = Read(path);
        var headers = new Dictionary<string, string>();
        if (kept is not null) headers["If-None-Match"] = kept.Value.Tag;
        XWebRequest? exchange = null;
        await client.GET(apiPath, headers, r => exchange = r, XAPITrackCode.None, cancellation);
        if (exchange!.ResponseCode == 304 && kept is not null) exchange.Text = kept.Value.Body;
        var response = XCore.PostProcessRequest<T>(exchange);
        if (exchange.ResponseCode == 200 && response is BaseWSResponse { success: true } && exchange is { ETag: { Length: > 0 } tag, Text: { } body })
            Write(path, tag, body);
        completion?.Invoke(response);
    }

    /// <summary>The kept body of <paramref name="name"/>, if any (for a first paint before the service answers).</summary>
    public static string? KeptBody(Runtime runtime, string name) => Read(PathOf(runtime, name))?.Body;

    private static string PathOf(Runtime runtime, string name)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            throw new ArgumentException("A kept answer's name is letters, digits and dashes.", nameof(name));
        return Path.Combine(runtime.Paths.PersistentDataPath, FolderName, name + ".txt");
    }

    // One file per answer, the tag on the first line and the body after it, written whole or not at all: a tag can
    // never stand beside a body it does not belong to.
    private static (string Tag, string Body)? Read(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[KeptAnswers] cannot read {0}: {1}", Path.GetFileName(path), e.Message);
            return null;
        }
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        if (end <= 0) return null;
        return (text[..end], text[(end + 1)..]);
    }

    private static void Write(string path, string tag, string body)
    {
        if (tag.Contains('\n', StringComparison.Ordinal)) return;
        try
        {
            OwnerOnly.EnsureFolder(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, tag + "\n" + body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the next start's saving is lost: it reads the whole answer again.
            Log.Warning("[KeptAnswers] cannot keep {0}: {1}", Path.GetFileName(path), e.Message);
        }
    }
}
