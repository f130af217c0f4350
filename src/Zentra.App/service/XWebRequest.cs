using System.Net;

namespace Zentra.App.Service;

/// <summary>One finished HTTP exchange as the request engine hands it to the plain verbs' callbacks.</summary>
public sealed class XWebRequest
{
    internal XWebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    public XWebRequestResult Result { get; internal set; } = XWebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long ResponseCode { get; internal set; }

    /// <summary>The response body as text, when the verb collects it and an answer arrived.</summary>
    public string? Text { get; internal set; }

    /// <summary>The answer's entity tag as sent (quotes included), when it has one.</summary>
    public string? ETag { get; internal set; }

    /// <summary>The client's error text: the transport's reason, or the status line of an error status; else none.</summary>
    public string? Error { get; internal set; }

    public bool IsTransportFailure => Result == XWebRequestResult.ConnectionError;

    public bool IsHttpError => Result == XWebRequestResult.ProtocolError;

    internal void Answered(HttpStatusCode status, string? reason, Version version, string? body)
    {
        ResponseCode = (int)status;
        Text = body;
        if ((int)status >= 400)
        {
            Result = XWebRequestResult.ProtocolError;
            var phrase = string.IsNullOrEmpty(reason) ? status.ToString() : reason;
            Error = $"HTTP/{version.Major}.{version.Minor} {(int)status} {phrase}";
        }
        else
        {
            Result = XWebRequestResult.Success;
            Error = null;
        }
    }

    internal void Failed(string reason)
    {
        Result = XWebRequestResult.ConnectionError;
        ResponseCode = 0;
        Error = reason;
    }
}
