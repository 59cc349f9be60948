/*
 * Serves boards and players as JSON through PublicData, which the HTML pages read too. Each
 * request has its limit checked, then PublicData reads the rows; null becomes a 404 problem, and a
 * result goes through Answer as UTF-8 JSON. The routes must stay in step with the /api paths that
 * Links builds, since answers carry those as next-page links.
 */
using System.Text.Json;

namespace Yuffo.Server.Web;

/// <summary>The boards on offer.</summary>
public sealed record BoardList(IReadOnlyList<BoardLink> Boards);

/// <summary>
/// The read API: the same data as the pages, as JSON, paged by cursors (each page names the next). Unsigned and
/// public, described by the OpenAPI document at /api/openapi.json.
/// </summary>
public static class ApiEndpoints
{
    /// <summary>
    /// Web defaults write camelCase names, so BestAchieved is sent as bestAchieved; renaming a
    /// record's property changes what clients receive.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/boards", (HttpContext http, PublicData data) => Answer(new BoardList(data.Boards(PublicSite.LinksOf(http)))))
            .WithSummary("The boards on show: all time, then today's daily board and each of the 30 days before, newest first.").Produces<BoardList>();
        api.MapGet("/boards/{board}", Board)
            .WithSummary("A page of a board, best first: up to limit lines (100 at most) after the cursor the previous page gave as after.")
            .Produces<BoardView>().ProducesProblem(StatusCodes.Status404NotFound).ProducesProblem(StatusCodes.Status400BadRequest);
        api.MapGet("/players/{name}", Player)
            .WithSummary("A player by name (in any case): best, rank, achievements and accepted runs, newest first, paged by before.")
            .Produces<PlayerView>().ProducesProblem(StatusCodes.Status404NotFound).ProducesProblem(StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> Board(HttpContext http, PublicData data, string board, string? after, int? limit)
    {
        // Limit runs before the read, so a bad limit is a 400 even for an unknown board; a
        // malformed cursor is a 400 only once the board is found.
        var view = await data.BoardAsync(board, after, Limit(limit, PublicData.MostLines), PublicSite.LinksOf(http))
                   ?? throw Problem.NotFound("there is no such board");
        return Answer(view);
    }

    private static async Task<IResult> Player(HttpContext http, PublicData data, string name, string? before, int? limit)
    {
        // PlayerAsync reads the cursor before looking up the name, so a malformed one is a 400
        // even for an unknown player.
        var view = await data.PlayerAsync(name, before, Limit(limit, PublicData.MostRuns), PublicSite.LinksOf(http))
                   ?? throw Problem.NotFound("no player has that name");
        return Answer(view);
    }

    /// <summary>
    /// Out-of-range values are refused, not clamped: with most at 20, no limit gives 20, while 0
    /// and 21 are each a 400.
    /// </summary>
    private static int Limit(int? asked, int most) => asked switch
    {
        null => most,
        >= 1 when asked <= most => asked.Value,
        _ => throw Problem.BadRequest($"limit is a whole number from 1 to {most}"),
    };

    private static IResult Answer<T>(T value) => PublicSite.Answer(JsonSerializer.SerializeToUtf8Bytes(value, Json), "application/json; charset=utf-8");
}
