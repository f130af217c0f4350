namespace Zentra.Server.Infrastructure.Http;

/// <summary>Form fields of a request; a request without a form body reads as an empty form.</summary>
public sealed class Form(IFormCollection? fields)
{
    public static async Task<Form> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return new Form(null);
        return new Form(await request.ReadFormAsync(request.HttpContext.RequestAborted));
    }

    /// <summary>The field's value without surrounding spaces, or the empty text.</summary>
    public string this[string name] => fields?[name].ToString().Trim() ?? "";

    /// <summary>The field's value exactly as sent (passwords).</summary>
    public string Raw(string name) => fields?[name].ToString() ?? "";
}
