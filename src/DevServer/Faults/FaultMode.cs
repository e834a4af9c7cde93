namespace DevServer.Faults;

/// <summary>Ways a route can misbehave, each one a failure the player meets in the field.</summary>
public enum FaultMode
{
    /// <summary>404 with a short text body.</summary>
    NotFound,

    /// <summary>Status 200 with an HTML error page, as captive portals and misconfigured mirrors send.</summary>
    HtmlErrorPage200,

    /// <summary>500 with a short text body.</summary>
    ServerError,

    /// <summary>Holds the response for the delay, then answers normally.</summary>
    SlowFirstByte,

    /// <summary>Sends the headers and <c>afterBytes</c> of the body, then nothing until the client gives up or the delay ends; then closes the connection.</summary>
    StallMidStream,

    /// <summary>Sends the headers and <c>afterBytes</c> of the body, then closes the connection with the body unfinished.</summary>
    DropConnection,

    /// <summary>Status 200, <c>application/json</c>, a body cut off in the middle of an object.</summary>
    InvalidJson,

    /// <summary>Status 200, <c>application/json</c>, the body <c>{}</c>: valid JSON that carries none of the expected fields.</summary>
    EmptyJsonObject,

    /// <summary>
    /// HEAD answers 405 Method Not Allowed (with <c>Allow: GET</c>) while GET and every other method are served normally,
    /// as object stores and CDNs that only sign GET requests do.
    /// </summary>
    HeadNotAllowed,
}

/// <summary>One switched-on fault: every request whose path is <see cref="PathPrefix"/> or lies under it.</summary>
public sealed record FaultRule(string PathPrefix, FaultMode Mode, TimeSpan Delay, long AfterBytes);
