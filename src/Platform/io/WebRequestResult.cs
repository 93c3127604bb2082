namespace Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: host unknown, connection refused or reset, bad address.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx; <see cref="WebRequestOperation.ResponseCode"/> holds it.</summary>
    ProtocolError,
    /// <summary>No complete answer within the request's time limit.</summary>
    Timeout,
    /// <summary>The answer arrived but could not be turned into the requested form (an image that does not decode).</summary>
    DataProcessingError,
}
