namespace SkyQuarry.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,

    /// <summary>No answer: unsupported address, offline, name lookup, refused, timed out, aborted, or the
    /// connection closed before the body was complete.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 200-299; see <see cref="WebRequest.ResponseCode"/>.</summary>
    ProtocolError,

    /// <summary>The answer arrived but cannot be used: a body over the size limit, or bytes that are not
    /// the picture or bundle asked for.</summary>
    DataError,
}
