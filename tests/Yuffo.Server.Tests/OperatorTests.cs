/*
 * Runs real servers, through ServerRig or straight from ServerApp, and checks them from outside:
 * over HTTP, in the database and by the backup command. Each test starts its own server and
 * disposes it, so no test leans on another's data. Where a state would pass too quickly to be
 * seen, the test holds it: a gate keeps a replay check from ending, and a Relay between server and
 * PostgreSQL cuts the connection. A Relay knows its port from the moment it is made but listens
 * only between Open and Close, so a server can be pointed at a database that does not answer yet.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Yuffo.Server.Data;
using Yuffo.Server.Hosting;

namespace Yuffo.Server.Tests;

/// <summary>The server as an operator runs it: options checked at start, health, metrics, backups, outages, and a disk that does not fill.</summary>
public class OperatorTests
{
    /// <summary>
    /// A row gives one option a value it cannot take and a piece of the message that must come
    /// back. 0 is just under the range of --workers, while checker is refused for want of
    /// --postgres beside it.
    /// </summary>
    [Theory]
    [InlineData("--workers", "0", "--workers takes a whole number from 1 to 256")]
    [InlineData("--clock-skew-seconds", "lots", "--clock-skew-seconds takes a number")]
    [InlineData("--role", "checker", "--role checker needs --postgres")]
    [InlineData("--known-proxies", "the proxy", "--known-proxies takes addresses")]
    [InlineData("--path-base", "yuffo", "--path-base is a path")]
    public async Task An_option_out_of_range_stops_the_server_at_start_naming_it(string option, string value, string message)
    {
        string folder = Path.Combine(Path.GetTempPath(), "yuffo-server-tests", Guid.NewGuid().ToString("N"));
        // Building and starting are both inside, and any exception type will do, so the test does
        // not fix which of the two steps refuses the option.
        var e = await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            await using var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", folder, option, value]);
            await ServerApp.StartAsync(app);
        });
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task Readiness_says_not_ready_while_the_check_queue_is_full_and_liveness_stays()
    {
        var gate = new ManualResetEventSlim();
        // With one worker and no places to wait, a single held check is enough to fill the queue.
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => { o.Workers = 1; o.QueueLimit = 0; });
        rig.CheckWith((replay, cancel) =>
        {
            // Holds the worker until the test opens the gate; a cancelled check leaves the wait by
            // an exception instead of blocking on.
            gate.Wait(cancel);
            return Yuffo.Server.Scores.ReplayChecker.PlayAgain(replay, cancel);
        });
        Assert.Equal(HttpStatusCode.OK, (await rig.Http.GetAsync("/health/ready")).StatusCode);
        var ann = await rig.JoinAsync("Ann");
        // Not awaited here: the answer comes only after gate.Set below, so waiting for it now
        // would hang the test.
        var sent = ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann));
        HttpStatusCode ready = HttpStatusCode.OK;
        // The run reaches the worker in its own time, so readiness is asked up to 200 times, 20 ms
        // apart (some 4 seconds), stopping at the first answer that is not 200.
        for (int i = 0; i < 200 && ready == HttpStatusCode.OK; i++, await Task.Delay(20))
            ready = (await rig.Http.GetAsync("/health/ready")).StatusCode;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready);
        Assert.Equal(HttpStatusCode.OK, (await rig.Http.GetAsync("/health/live")).StatusCode);
        gate.Set();
        using (var answer = await sent) Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await rig.Http.GetAsync("/health/ready")).StatusCode);
    }

    [Fact]
    public async Task Metrics_count_refusals_by_reason_and_show_the_queue()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await rig.JoinAsync("Ann");
        using (var refused = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.Truncated(ann.KeyId))) Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        string text = "";
        // The count may show up a little after the refusal is answered, so the page is read again
        // for up to about 5 seconds.
        for (int i = 0; i < 50 && !text.Contains("reason=\"damaged\""); i++, await Task.Delay(100))
            text = await rig.Http.GetStringAsync("/metrics");
        // The brace asks for a sample with labels; the name alone would also match a line that
        // only describes the metric.
        Assert.Contains("yuffo_runs_refused_total{", text);
        Assert.Contains("reason=\"damaged\"", text);
        Assert.Contains("yuffo_check_queue", text);
        Assert.Contains("http_server_request_duration_seconds", text);
    }

    [Fact]
    public async Task A_server_restored_from_a_backup_made_while_it_ran_serves_the_same_board()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        using (var sent = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        using (var added = await bob.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name = "Ann" }))) Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        // Kept as raw text, so the comparison at the end covers the order and all the fields, not
        // just the scores.
        var board = (await bob.GetJsonAsync("/leaderboard")).GetRawText();

        string copy = Path.Combine(rig.Folder, "backup.db");
        // These players send no runs, so the board must come out the same whichever of them the
        // copy catches.
        var writing = Task.Run(async () =>
        {
            for (int i = 0; i < 20; i++) await rig.JoinAsync($"Late {i:00}"); // the server goes on while the copy is made
        });
        Assert.Equal(0, await Backup.RunAsync([copy, "--data-dir", rig.Folder]));
        // Awaited so that a registration that failed during the backup fails the test too.
        await writing;

        // The second server is started once to make its folder and database, then stopped so that
        // the file can be replaced while nobody has it open.
        await using var restored = await ServerRig.StartAsync(Backends.Sqlite);
        await restored.StopAsync();
        string db = Path.Combine(restored.Folder, "server", "yuffo-server.db");
        // SQLite's write-ahead log and its index belong to the database being replaced; left
        // there, they could be read as part of the copy.
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(db + side);
        File.Copy(copy, db, overwrite: true);
        await restored.StartAgainAsync();
        // Bob signs with his old key and id, which this server can know only from the backup.
        var same = new TestPlayer(restored, bob.Key) { Id = bob.Id };
        Assert.Equal(board, (await same.GetJsonAsync("/leaderboard")).GetRawText());
    }

    [Fact]
    public async Task A_refusals_file_is_kept_only_within_the_players_budget_and_days_and_its_reason_always()
    {
        // Four refused files of 2000 bytes meet a budget of 5000: two fit (4000), and a third
        // would make 6000, so the sum below is 4000 although all four rows stay.
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.RefusedBytesPerPlayer = 5000);
        var ann = await rig.JoinAsync("Ann");
        for (int i = 0; i < 4; i++)
        {
            var junk = new byte[2000];
            Random.Shared.NextBytes(junk);
            using var answer = await ann.SendAsync(HttpMethod.Post, "/scores", junk);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        }
        await using var connection = await rig.Service<Database>().OpenAsync();
        Assert.Equal(4, await connection.ScalarAsync<long>("SELECT COUNT(*) FROM submissions WHERE accepted = 0 AND reason IS NOT NULL"));
        Assert.Equal(4000, await connection.ScalarAsync<long>("SELECT SUM(LENGTH(replay)) FROM submissions"));
        // Makes the rows 15 days older (86400000 ms is one day) instead of waiting, then sweeps by
        // hand.
        await connection.ExecuteAsync("UPDATE submissions SET received_ms = received_ms - 15 * 86400000");
        await rig.Service<Sweeper>().SweepAsync();
        Assert.Equal(0, await connection.ScalarAsync<long>("SELECT SUM(LENGTH(replay)) FROM submissions"));
        // The bodies were random and so differ; four distinct hashes show that the sweep took the
        // files and left the rows.
        Assert.Equal(4, await connection.ScalarAsync<long>("SELECT COUNT(DISTINCT replay_hash) FROM submissions"));
    }

    [PostgresFact]
    public async Task The_server_waits_for_PostgreSQL_at_start_and_answers_503_while_it_is_away()
    {
        string database = await Backends.FreshDatabase();
        var target = new NpgsqlConnectionStringBuilder(database);
        using var relay = new Relay(target.Host!, target.Port);
        // The server gets the relay's address in place of the database's, and a 3 second timeout
        // so that a dead connection is given up soon.
        string through = new NpgsqlConnectionStringBuilder(database) { Host = "127.0.0.1", Port = relay.Port, Timeout = 3 }.ConnectionString;
        var started = ServerRig.StartAsync(Backends.Postgres, o => o.DatabaseWaitSeconds = 30, postgres: through);
        // 1.5 seconds is well inside the 30 the server may wait, so a start that has ended by now
        // has either failed or not needed the database.
        await Task.Delay(1500); // PostgreSQL not there yet: the server waits for it
        Assert.False(started.IsCompleted);
        relay.Open();
        await using var rig = await started;
        var ann = await rig.JoinAsync("Ann");

        relay.Close(); // the database goes away under the server
        // Drops the pooled connections, so the next request has to open a new one and meets the
        // closed relay.
        NpgsqlConnection.ClearAllPools();
        using var away = await ann.SendAsync(HttpMethod.Get, "/leaderboard");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, away.StatusCode);
        Assert.NotNull(away.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await rig.Http.GetAsync("/health/ready")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await rig.Http.GetAsync("/health/live")).StatusCode);

        // The same port listens again, and the same server must recover without a restart.
        relay.Open();
        using var back = await ann.SendAsync(HttpMethod.Get, "/leaderboard");
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    /// <summary>A loopback door to the database that the test opens and shuts, as an outage would.</summary>
    private sealed class Relay : IDisposable
    {
        private readonly string _host;
        private readonly int _port;
        private TcpListener? _listener;
        /// <summary>
        /// Both ends of the relayed pairs. The accept loop adds to it on another thread while Close
        /// walks it, hence the lock.
        /// </summary>
        private readonly List<TcpClient> _open = new();

        public Relay(string host, int port)
        {
            _host = host;
            _port = port;
            // Port 0 lets the system pick a free port; the probe is stopped at once, so the number
            // is known while nothing listens there.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        public int Port { get; }

        public void Open()
        {
            _listener = new TcpListener(IPAddress.Loopback, Port);
            _listener.Start();
            // The loop keeps its own listener, because a later Open puts a new one in the field.
            var listener = _listener;
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    try
                    {
                        client = await listener.AcceptTcpClientAsync();
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException)
                    {
                        // Stopping the listener makes the pending accept throw, which is how Close
                        // ends this loop.
                        return;
                    }
                    var server = new TcpClient();
                    await server.ConnectAsync(_host, _port);
                    lock (_open) _open.AddRange([client, server]);
                    // One copy for each direction, running side by side for as long as the
                    // connection lives.
                    _ = Pump(client, server);
                    _ = Pump(server, client);
                }
            });
        }

        private static async Task Pump(TcpClient from, TcpClient to)
        {
            try
            {
                await from.GetStream().CopyToAsync(to.GetStream());
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            // Reached when the source ends or either side breaks, so that the end of one
            // connection is passed on to the other.
            to.Close();
        }

        /// <summary>
        /// Stops listening, then cuts the pairs already open. It may be called before Open or
        /// twice, as when Dispose follows a Close.
        /// </summary>
        public void Close()
        {
            _listener?.Stop();
            lock (_open)
            {
                foreach (var c in _open) c.Close();
                _open.Clear();
            }
        }

        public void Dispose() => Close();
    }
}
