using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>
/// The parsed envelope of a service answer: "success", "errors", "error" and (in subclasses) "data".
/// Each operation's response class derives from it and reads its own fields from "data" when "success" is true.
/// </summary>
public class BaseWSResponse : IWSResponse
{
    public bool success;
    public APIError? apiError;
    public string[]? errors;
    public string? rawResult;
    public bool mIsNetworkError;

    public bool Success() => success;

    public string ErrorsString()
    {
        if (apiError is not null) return apiError.message ?? "";
        if (errors is null) return "";
        return string.Concat(errors);
    }

    public APIError? APIError() => apiError;

    public string? RawResult() => rawResult;

    public bool IsNetworkError() => mIsNetworkError;

    public string[]? Errors() => errors;

    /// <summary>Fills the response from a body text; an absent or empty text leaves it as constructed.</summary>
    /// <exception cref="XJsonFormatException">The body is not a JSON object, or a member that must be an object is not one.</exception>
    public void ParseFromJsonString(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        rawResult = json;
        ParseFromJSONObject(XJson.ParseObject(json));
    }

    /// <summary>Reads the envelope members. Subclasses call the base first, then read "data" when <see cref="success"/>.</summary>
    public virtual void ParseFromJSONObject(JsonObject obj)
    {
        success = XJson.ReadBool(obj, "success");
        errors = XJson.ReadArray(obj, "errors").Select(XJson.JsonText).ToArray();
        if (success)
        {
            apiError = null;
            return;
        }
        var error = XJson.ReadObject(obj, "error");
        apiError = new APIError(XJson.ReadInt(error, "id"), XJson.ReadInt(error, "httpStatus"), XJson.ReadString(error, "message"));
    }

    /// <summary>The envelope's "data" object (empty when absent). For subclasses, after a successful base parse.</summary>
    /// <exception cref="XJsonFormatException">"data" is present but not an object.</exception>
    protected static JsonObject Data(JsonObject obj) => XJson.ReadObject(obj, "data");
}
