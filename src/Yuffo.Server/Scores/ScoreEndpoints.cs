using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Yuffo.Game;
using Yuffo.Game.Replays;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;
using Yuffo.Server.Players;

namespace Yuffo.Server.Scores;

/// <summary>
/// A new best arrives as its replay file, signed by its player, for the game's board (/scores) or a day's
/// (/scores/daily-2026-07-14). The server queues it to be played with its own rules and ranks it only when it reaches
/// the score it claims; a run it knows already on that board (ranked, or refused for good anywhere) is answered at
/// once. The answer waits for the check a while; past that it is 202 and the same run sent again hears what became of it.
/// </summary>
public static class ScoreEndpoints
{
    public static void Map(RouteGroupBuilder signed) =>
        signed.MapPost("/scores/{board?}", Submit).WithMetadata(new BodyLimit(o => o.MaxReplayBytes));

    private static async Task<IResult> Submit(string? board, SignedCall call, CheckQueue queue, Submissions submissions, Database db,
                                              IOptions<ServerOptions> settings, TimeProvider clock, HttpContext http, RankIndex ranking)
    {
        var who = call.Who;
        var options = settings.Value;
        var on = Board.Named(board ?? "") ?? throw Problem.NotFound("there is no such board: a day's is daily-yyyy-mm-dd");
        var now = clock.GetUtcNow();
        long received = now.ToUnixTimeMilliseconds();
        var (replay, refusal) = Read(who.Body);
        // a run is known by what makes it play, not by its bytes: respaced, renamed or with its cosmetic parts changed it is the same run
        string run = replay?.Identity ?? Convert.ToHexStringLower(SHA256.HashData(who.Body));
        if (replay is not null) refusal = Refusal(replay, who, options) ?? DailyBoard.WrongDay(replay, on);

        await using (var connection = await db.OpenAsync())
        {
            // what is wrong with the sending (not the run's) is said first: the memory is of runs
            var (rankedFor, refused) = refusal is { Remember: false } ? (null, null) : await Submissions.RecallAsync(connection, run, on);
            if (rankedFor == who.PlayerId) return await Ranked(connection, on, who.PlayerId, replay?.ClaimedScore); // sent again after a lost answer
            if (rankedFor is not null) throw Problem.Conflict("this run was submitted before");
            if (refused is not null)
            {
                submissions.Recalled(who.PlayerId, replay?.ClaimedScore, refused);
                throw RefusedProblem(refused);
            }
            if (refusal is null && DailyBoard.OutOfHours(on, now) is { } hours)
            {
                // sent in time and still in check, it is heard of all the same
                var waiting = await CheckQueue.WaitingAsync(connection, who.PlayerId);
                if (waiting is not { } w || w.Run != run || w.Board != on.Name) refusal = hours;
            }
            if (refusal is not null)
            {
                await submissions.RefuseAsync(connection, null, on, who.PlayerId, replay?.ClaimedScore, null, refusal, run, who.Body, received);
                throw RefusedProblem(refusal.Why);
            }
        }

        var (result, job) = await queue.EnqueueAsync(who, run, replay!.ClaimedScore!.Value, on);
        if (result == Enqueued.Full)
            throw Later(http, StatusCodes.Status503ServiceUnavailable, "Busy", "every replay checker is busy; send the score again in a minute", 60);
        if (result == Enqueued.OtherRunWaiting)
            throw Later(http, StatusCodes.Status429TooManyRequests, "One run at a time", "another run of this player's is being checked; send this one after it", 10);

        var outcome = await queue.WaitAsync(job, TimeSpan.FromSeconds(options.AnswerSeconds), http.RequestAborted);
        if (outcome is null)
        {
            http.Response.Headers.RetryAfter = "10";
            return Results.Accepted(value: new { accepted = false, checking = true, detail = "the run is being checked; send it again to hear" });
        }
        await using var again = await db.OpenAsync();
        return outcome.Kind switch
        {
            Outcome.Accepted => await Ranked(again, on, who.PlayerId, outcome.Score, ranking),
            Outcome.Copy => throw Problem.Conflict("this run was submitted before"),
            _ => throw RefusedProblem(outcome.Why ?? "it does not reach what it claims"),
        };
    }

    private static async Task<IResult> Ranked(System.Data.Common.DbConnection connection, Board board, long player, int? score, RankIndex? ranking = null)
    {
        // the ranking this server keeps takes the new best before the player asks for the board
        if (ranking is not null && board.Day is null) await ranking.CatchUpAsync();
        var standing = await Leaderboard.StandingAsync(connection, board, player);
        return Results.Ok(new { accepted = true, score, best = standing?.Score, rank = standing?.Rank });
    }

    private static Problem RefusedProblem(string why) => new(StatusCodes.Status422UnprocessableEntity, "Replay refused", $"the replay is refused: {why}");

    private static Problem Later(HttpContext http, int status, string title, string why, int seconds)
    {
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new Problem(status, title, why);
    }

    /// <summary>
    /// Why a replay that reads cannot rank before it is even played: unfinished, assisted, not this player's, or longer
    /// than its score's run could be. Whose run it is says nothing about the run itself, so that refusal is not remembered.
    /// </summary>
    public static Refusal? Refusal(Replay replay, Signed who, ServerOptions options)
    {
        if (replay.ClaimedScore is not { } claimed) return new Refusal("unfinished", "it claims no score (the run had not ended)", true);
        if (replay.Assisted) return new Refusal("assisted", "it is an assisted run (invincible, or at a slower game speed), which does not rank", true);
        if (replay.Player is null) return new Refusal("unowned", "it names no player's key (it was recorded without a shared leaderboard)", false);
        if (replay.Player != who.KeyId) return new Refusal("others", "it was recorded for another player's key, and only that player may send it", false);
        long most = RunLength.MostPlayedFrames(claimed) + RunLength.PausedFrames(options.MaxPausedMinutes);
        if (replay.Tape.Frames > most)
            return new Refusal("length", $"it lasts {replay.Tape.Frames} frames, longer than a run of {claimed} s could with at most "
                                         + $"{options.MaxPausedMinutes} minutes paused ({most} frames)", true);
        return null;
    }

    /// <summary>The replay, or why it cannot be one: damaged, cut short, of another format or of other rules.</summary>
    public static (Replay? Replay, Refusal? Why) Read(byte[] body)
    {
        try
        {
            return (Replay.Parse(body), null);
        }
        catch (ReplayException e)
        {
            int? rules = RulesOf(body);
            return (null, rules is { } r && r != GameRules.Version
                // not remembered: a server with those rules may come
                ? new Refusal("rules", $"it was made with version {r} of the game's rules, and this server plays version {GameRules.Version}", false)
                : new Refusal("damaged", e.Message, true));
        }
    }

    private static int? RulesOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("rules", out var r) && r.TryGetInt32(out int v) ? v : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
