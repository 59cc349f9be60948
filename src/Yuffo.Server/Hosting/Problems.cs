using System.Data.Common;

namespace Yuffo.Server.Hosting;

/// <summary>
/// Every refusal as problem details (application/problem+json) with its reason; a database that does not answer is
/// a 503 with the time to try again, never a stack trace.
/// </summary>
public static class Problems
{
    public const int DatabaseRetrySeconds = 5;

    public static async Task Answer(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Problem p) when (!context.Response.HasStarted)
        {
            await Write(context, p.Status, p.Title, p.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            await Write(context, e.StatusCode, "Bad request", e.StatusCode == 413 ? "the request is too large" : "the request could not be read");
        }
        catch (Exception e) when (!context.Response.HasStarted && IsOutage(e))
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Yuffo.Server.Database")
                .LogWarning("The database does not answer ({Why}); answered 503", e.Message);
            context.Response.Headers.RetryAfter = DatabaseRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Write(context, StatusCodes.Status503ServiceUnavailable, "Database away", "the server's database does not answer; try again shortly");
        }
    }

    /// <summary>The database is down or out of reach (not a statement of ours that failed).</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        Npgsql.PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal)
                                       || pg.SqlState == "53300",
        Npgsql.NpgsqlException => true, // not a server's answer: the connection failed or broke
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode is 5 or 6 or 10 or 14, // busy, locked, I/O, cannot open
        TimeoutException => true,
        DbException { InnerException: { } inner } => IsOutage(inner),
        _ => e.InnerException is { } i && IsOutage(i),
    };

    public static async Task Write(HttpContext context, int status, string title, string detail)
    {
        context.Response.StatusCode = status;
        var service = context.RequestServices.GetRequiredService<IProblemDetailsService>();
        await service.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = status, Title = title, Detail = detail },
        });
    }
}
