using System.Text;
using Microsoft.AspNetCore.Components;
using Microsoft.AspNetCore.Components.Web;
using Yuffo.Server.Web.Pages;

namespace Yuffo.Server.Web;

/// <summary>
/// The public pages, drawn on the server from the same data as the API: the board, a player's page and the 404
/// page. Every text goes into the page through the templates, which encode it; names are isolated from the text
/// around them (bdi), so no name can run its direction into its neighbours.
/// </summary>
public static class PageEndpoints
{
    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/", (HttpContext http, PublicData data, PageRenderer render, string? after) => Board(http, data, render, PublicData.AllTime, after));
        pages.MapGet("/boards/{board}", (HttpContext http, PublicData data, PageRenderer render, string board, string? after) => Board(http, data, render, board, after));
        pages.MapGet("/players", (HttpContext http, string? name) => string.IsNullOrWhiteSpace(name)
            ? Results.Redirect(PublicSite.LinksOf(http).Home)
            : Results.Redirect(PublicSite.LinksOf(http).Player(name.Trim())));
        pages.MapGet("/players/{name}", Player);
    }

    private static async Task<IResult> Board(HttpContext http, PublicData data, PageRenderer render, string board, string? after)
    {
        var links = PublicSite.LinksOf(http);
        var view = await data.BoardAsync(board, after, PublicData.MostLines, links);
        if (view is null) return await render.NotFoundAsync(links, null);
        // the front page shows today's board beside the all-time one
        var today = board == PublicData.AllTime && after is null ? await data.BoardAsync(data.Today, null, PublicData.TodayLines, links) : null;
        return await render.PageAsync<BoardPage>(new()
        {
            [nameof(BoardPage.Board)] = view, [nameof(BoardPage.Today)] = today, [nameof(BoardPage.Links)] = links, [nameof(BoardPage.Others)] = data.Boards(links),
        });
    }

    private static async Task<IResult> Player(HttpContext http, PublicData data, PageRenderer render, string name, string? before)
    {
        var links = PublicSite.LinksOf(http);
        var view = await data.PlayerAsync(name, before, PublicData.MostRuns, links);
        if (view is null) return await render.NotFoundAsync(links, name);
        return await render.PageAsync<PlayerPage>(new() { [nameof(PlayerPage.Player)] = view, [nameof(PlayerPage.Links)] = links });
    }
}

/// <summary>Draws a page's template into HTML, and answers it with its entity tag (a request that has it already hears 304).</summary>
public sealed class PageRenderer(IServiceProvider services, ILoggerFactory logs)
{
    public const string Html = "text/html; charset=utf-8";

    public async Task<IResult> PageAsync<T>(Dictionary<string, object?> parameters) where T : IComponent
    {
        byte[] body = Encoding.UTF8.GetBytes(await RenderAsync<T>(parameters));
        return PublicSite.Answer(body, Html);
    }

    /// <summary>The 404 page, naming the player asked for when it was a player's page.</summary>
    public async Task<IResult> NotFoundAsync(Links links, string? name)
    {
        string html = await RenderAsync<NotFoundPage>(new() { [nameof(NotFoundPage.Links)] = links, [nameof(NotFoundPage.Name)] = name });
        return Results.Content(html, Html, Encoding.UTF8, StatusCodes.Status404NotFound);
    }

    private async Task<string> RenderAsync<T>(Dictionary<string, object?> parameters) where T : IComponent
    {
        await using var renderer = new HtmlRenderer(services, logs);
        return await renderer.Dispatcher.InvokeAsync(async () =>
        {
            var output = await renderer.RenderComponentAsync<T>(ParameterView.FromDictionary(parameters));
            return output.ToHtmlString();
        });
    }
}

/// <summary>A moment as the pages show it: its UTC day, with the exact time for machines.</summary>
public static class Dates
{
    public static string Iso(DateTime at) => at.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);

    public static string Short(DateTime at) => at.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
