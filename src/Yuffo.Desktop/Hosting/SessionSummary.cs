/*
 * Collects a session's figures at the moment of the call, from its runtime, store, log and
 * options, and writes them in a fixed order as unindented JSON. A nested "replay" object is added
 * only when the session has a playback.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Yuffo.Desktop.Hosting;

/// <summary>A session's run in one JSON line: what a test or a bug report reads back.</summary>
internal static class SessionSummary
{
    public static string Of(GameSession session)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before the buffer is read: disposal flushes what it
        // still holds, and without it the text would be cut short or empty.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var runtime = session.Runtime;
            var store = session.Store;
            var scene = runtime.Scenes.Current;
            w.WriteStartObject();
            w.WriteNumber("frames", session.Frames);
            w.WriteNumber("sceneLoads", runtime.Scenes.LoadCount);
            // With no current scene the name is empty and the object count 0, so both keys are
            // still there for a reader.
            w.WriteString("scene", scene?.Name ?? "");
            w.WriteNumber("objects", scene?.ObjectCount ?? 0);
            w.WriteNumber("score", store.GetInt("Score"));
            w.WriteNumber("highScore", store.GetInt("HighScore"));
            w.WriteNumber("deaths", store.GetInt("DeathCount"));
            w.WriteNumber("errors", session.Log.ErrorCount);
            w.WriteNumber("seed", session.Options.Seed);
            if (session.Playback is { } p)
            {
                // what the replayed run scored against what its file claims, and whether it had help
                w.WriteStartObject("replay");
                w.WriteNumber("runSeed", p.Replay.Seed);
                w.WriteString("world", p.Replay.World);
                // A missing score is written as null, which keeps it apart from a real score of 0;
                // the claimed score below follows the same rule.
                if (p.Score is { } replayed) w.WriteNumber("score", replayed);
                else w.WriteNull("score");
                if (p.Replay.ClaimedScore is { } claimed) w.WriteNumber("claimed", claimed);
                else w.WriteNull("claimed");
                w.WriteNumber("frames", p.Frames);
                w.WriteNumber("claimedFrames", p.Replay.Tape.Frames);
                w.WriteBoolean("ended", p.Over);
                w.WriteBoolean("assisted", p.Replay.Assisted);
                w.WriteBoolean("confirmed", p.Confirmed);
                w.WriteString("madeBy", p.Replay.Build);
                w.WriteString("run", p.Replay.Identity);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
