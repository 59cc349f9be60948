/*
 * Carries a refusal as an exception from any depth of a request to ServerApp's Problems
 * middleware, which writes it as the response. The factories fix the status and title, so callers
 * give only the detail; that becomes the exception's Message and is sent to the client.
 */
namespace Yuffo.Server;

/// <summary>A bad request, answered as problem details with <see cref="Status"/>, a short title and what went wrong.</summary>
public sealed class Problem(int status, string title, string detail) : Exception(detail)
{
    public int Status { get; } = status;
    public string Title { get; } = title;

    public static Problem BadRequest(string detail) => new(StatusCodes.Status400BadRequest, "Bad request", detail);
    public static Problem Unsigned(string detail) => new(StatusCodes.Status401Unauthorized, "Not signed", detail);
    public static Problem NotFound(string detail) => new(StatusCodes.Status404NotFound, "Not found", detail);
    public static Problem Conflict(string detail) => new(StatusCodes.Status409Conflict, "Conflict", detail);
    public static Problem TooLarge(string detail) => new(StatusCodes.Status413PayloadTooLarge, "Too large", detail);
    public static Problem Busy(string detail) => new(StatusCodes.Status503ServiceUnavailable, "Busy", detail);
}
