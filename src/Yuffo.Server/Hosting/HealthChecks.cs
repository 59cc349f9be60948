/*
 * Tells a load balancer over HTTP whether this server can take players. Add registers two checks
 * under one tag, and Map opens the endpoints: /health and /health/ready run the checks with that
 * tag, /health/live runs none. Each check turns a database failure into an unhealthy result with a
 * short reason, and Write flattens the results into one JSON object. Add must run on the services
 * before the app that Map receives is built.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Yuffo.Server.Data;
using Yuffo.Server.Scores;

namespace Yuffo.Server.Hosting;

/// <summary>
/// Readiness through the framework's health checks: ready once the schema is made and the database answers, and
/// not while the check queue is full (a load balancer sends new players elsewhere); alive whenever the process answers.
/// </summary>
public static class HealthChecks
{
    public const string Ready = "ready";

    public static void Add(IServiceCollection services) => services.AddHealthChecks()
        .AddCheck<DatabaseCheck>("database", tags: [Ready])
        .AddCheck<QueueCheck>("check queue", tags: [Ready]);

    public static void Map(WebApplication app)
    {
        var ready = new HealthCheckOptions { Predicate = c => c.Tags.Contains(Ready), ResponseWriter = Write };
        app.MapHealthChecks("/health", ready);
        app.MapHealthChecks("/health/ready", ready);
        // With no check chosen the report is empty, which the framework counts as healthy, so this
        // answers with status "ready" even while the database is down.
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write });
    }

    private static Task Write(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json";
        var body = new Dictionary<string, object?> { ["status"] = report.Status == HealthStatus.Healthy ? "ready" : "not ready" };
        foreach (var (name, entry) in report.Entries)
        {
            // The checks' data share one flat object, so a key used twice keeps the later value.
            // The reason is written after its check's own data, under the check's name: for a
            // schema at the wrong version, "database" holds the message, not the engine.
            foreach (var (key, value) in entry.Data) body[key] = value;
            if (entry.Status != HealthStatus.Healthy) body[name] = entry.Description;
        }
        return context.Response.WriteAsync(JsonSerializer.Serialize(body));
    }

    private sealed class DatabaseCheck(Database db) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
        {
            try
            {
                await using var connection = await db.OpenAsync(cancel);
                // MAX over an empty table is NULL, which ScalarAsync turns into 0 for an int, so a
                // schema with no recorded step is not ready.
                int schema = await connection.ScalarAsync<int>("SELECT MAX(version) FROM schema_migrations");
                var data = new Dictionary<string, object> { ["schema"] = schema, ["database"] = db.IsPostgres ? "postgresql" : "sqlite" };
                // Only an exact match is ready: with 8 as the latest, both 7 and 9 fail.
                return schema == Migrations.Latest
                    ? HealthCheckResult.Healthy(data: data)
                    : HealthCheckResult.Unhealthy($"the schema is at version {schema}, not {Migrations.Latest}", data: data);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                return HealthCheckResult.Unhealthy("the database does not answer");
            }
        }
    }

    private sealed class QueueCheck(CheckQueue queue) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
        {
            int depth;
            try
            {
                depth = await queue.CountAsync();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // Returned without data, so the answer has no queue or capacity when the count
                // could not be read.
                return HealthCheckResult.Unhealthy("the database does not answer");
            }
            var data = new Dictionary<string, object> { ["queue"] = depth, ["capacity"] = queue.Capacity };
            // Full starts at the capacity itself: with a capacity of 100, a depth of 99 is ready
            // and 100 is not.
            return depth >= queue.Capacity ? HealthCheckResult.Unhealthy("the check queue is full", data: data) : HealthCheckResult.Healthy(data: data);
        }
    }
}
