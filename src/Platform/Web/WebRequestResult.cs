namespace Platform.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused address, name or connection failure, time-out, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (4xx, 5xx).</summary>
    ProtocolError,
    /// <summary>An answer came but could not be used: too large, not an image, image too large.</summary>
    DataProcessingError,
}
