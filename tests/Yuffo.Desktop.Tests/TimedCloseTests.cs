/*
 * Checks that TimedClose.Run puts a time limit on a close action: true with nothing logged when it
 * returns in time, false with one log line when it overruns or throws.
 */
using Yuffo.Desktop.Window;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests;

public class TimedCloseTests
{
    [Fact]
    public void A_device_that_never_answers_is_left_behind_after_the_limit_with_one_line()
    {
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        using var never = new ManualResetEventSlim();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Nothing sets the event, so only the 200 ms limit can end this call. The bound of 5 s
        // below is loose so that a slow machine does not fail the test.
        bool closed = TimedClose.Run("sound device", never.Wait, TimeSpan.FromMilliseconds(200), log);
        watch.Stop();
        Assert.False(closed);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5)); // it came back: the game can write its record and exit
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("did not close", line.Text);
    }

    [Fact]
    public void A_close_that_answers_is_waited_for_and_one_that_throws_is_reported()
    {
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        bool ran = false;
        Assert.True(TimedClose.Run("sound device", () => ran = true, TimeSpan.FromSeconds(5), log));
        Assert.True(ran);
        Assert.Empty(log.Recent);
        // The exception becomes a log line and a false result; it does not come out of Run.
        Assert.False(TimedClose.Run("sound device", () => throw new InvalidOperationException("gone"), TimeSpan.FromSeconds(5), log));
        Assert.Contains("gone", Assert.Single(log.Recent).Text);
    }
}
