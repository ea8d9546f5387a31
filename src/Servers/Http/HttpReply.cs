using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// What a route of <see cref="StaticFileServer"/> answers: a status with a body held in memory,
/// or a file sent from disk (with its length, and byte ranges when asked for).
/// </summary>
public sealed record HttpReply(int status, string contentType, byte[]? body = null, string? file = null)
{
    public static HttpReply Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        new(status, contentType, System.Text.Encoding.UTF8.GetBytes(text));

    public static HttpReply Html(string html) => Text(200, html, "text/html; charset=utf-8");

    public static HttpReply File(string path, string contentType) => new(200, contentType, file: path);

    public static HttpReply NotFound() => Text(404, "404 Not Found\n");

    public static HttpReply BadRequest() => Text(400, "400 Bad Request\n");

    /// <summary>The reason phrase of the status codes this server sends.</summary>
    public static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
