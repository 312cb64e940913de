/*
 * Gives WebRequest the wording for its error message when a server answers with an error status
 * but a blank reason phrase.
 */
namespace GearHawks.Engine;

/// <summary>The standard status texts, for responses that arrive without one.</summary>
internal static class HttpStatusText
{
    /// <summary>
    /// A code outside the table gives an empty string instead of an exception, so the caller's
    /// message still carries the number. WebRequest asks only for codes from 400 up: a 404 without
    /// a phrase becomes "HTTP/1.1 404 Not Found".
    /// </summary>
    public static string Of(int code) => code switch
    {
        100 => "Continue",
        101 => "Switching Protocols",
        200 => "OK",
        201 => "Created",
        202 => "Accepted",
        204 => "No Content",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        304 => "Not Modified",
        307 => "Temporary Redirect",
        308 => "Permanent Redirect",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        409 => "Conflict",
        410 => "Gone",
        413 => "Content Too Large",
        415 => "Unsupported Media Type",
        416 => "Range Not Satisfiable",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => string.Empty,
    };
}
