using System.Text.Json;
using Yuffo.Game.Audio;

namespace Yuffo.Bench;

/// <summary>
/// Reads what a virtual sound card recorded while the game played in a window (a 16-bit WAV) beside the run's trace,
/// and prints: the holes (runs of digital silence) while the music plays, the loudness and the peaks, how the first
/// piece began, and where each effect of the trace was found in the recording against the frame that played it and how
/// far it stood above the music. bench/recording-check.sh makes both.
/// </summary>
internal static class RecordingCheck
{
    private const double FrameSeconds = 1.0 / 60.0;
    private const int TemplateMs = 90;    // the first part of an effect is what is looked for
    private const int Coarse = 6;          // looked for at an eighth of 48 kHz first, then to the sample
    private const double Search = 0.25;    // seconds either side of where the last effect found says it should be
    private const double FirstSearch = 4;  // for the first one, which sets where frame 0 is in the recording
    private const double Found = 0.5;      // normalised correlation that counts as the effect heard

    public static int Run(string[] args)
    {
        string? wav = null, trace = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--wav") wav = args[i + 1];
            else if (args[i] == "--trace") trace = args[i + 1];
        }
        if (wav is null || trace is null)
        {
            Console.WriteLine("usage: recording --wav FILE --trace FILE");
            return 2;
        }
        var (samples, rate) = ReadWav(wav);
        var events = File.ReadAllLines(trace).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Console.WriteLine($"recording: {samples.Length / (double)rate:F1} s at {rate} Hz");
        Console.WriteLine($"run: {Count(events, "death")} deaths, {Count(events, "wormhole")} wormholes, {Count(events, "sceneLoad")} scene loads");
        Silence(samples, rate);
        var floats = Array.ConvertAll(samples, s => s / 32768f);
        var weighted = Loudness.Weighted(floats, rate);
        Level(floats, weighted, rate, samples.Count(s => s >= 32767 || s <= -32767));
        RecordingStart.FirstPiece(samples, rate);
        Effects(samples, weighted, rate, events);
        return 0;
    }

    private static int Count(List<JsonElement> events, string type) => events.Count(e => e.GetProperty("event").GetString() == type);

    // between the first and the last sound heard: before it the game had not started, after it the device was closed
    private static void Silence(short[] x, int rate)
    {
        int first = Array.FindIndex(x, s => s != 0), last = Array.FindLastIndex(x, s => s != 0);
        if (first < 0)
        {
            Console.WriteLine("silence: the recording is silent throughout");
            return;
        }
        int longest = 0, run = 0, longestAt = first;
        int limit = rate * 5 / 1000;
        var holes = new List<(double At, double Ms)>();
        for (int i = first; i <= last; i++)
        {
            if (x[i] == 0) run++;
            else
            {
                if (run > limit) holes.Add(((i - run) / (double)rate, run * 1000.0 / rate));
                if (run > longest) { longest = run; longestAt = i - run; }
                run = 0;
            }
        }
        double minutes = (last - first) / (double)rate / 60;
        Console.WriteLine($"sound from {first / (double)rate:F2} s to {last / (double)rate:F2} s: longest run of digital silence " +
                          $"{longest * 1000.0 / rate:F1} ms (at {longestAt / (double)rate:F2} s)");
        Console.WriteLine($"holes (digital silence over 5 ms): {holes.Count}, {holes.Count / Math.Max(minutes, 1e-9):F2} a minute" +
                          (holes.Count == 0 ? "" : $", {holes.Sum(h => h.Ms):F0} ms in all: " +
                           string.Join(", ", holes.OrderByDescending(h => h.Ms).Take(8).Select(h => $"{h.Ms:F1} ms at {h.At:F2} s"))));
    }

    private static void Level(float[] x, double[] weighted, int rate, int clipped)
    {
        var blocks = Loudness.Blocks(weighted, rate);
        var shortTerm = Loudness.Blocks(weighted, rate, blockMs: 3000);
        double samplePeak = x.Length == 0 ? 0 : x.Max(MathF.Abs);
        Console.WriteLine($"loudness: integrated {Loudness.Integrated(blocks):F1} LUFS (mono, as recorded), loudest 3 s " +
                          $"{(shortTerm.Count == 0 ? double.NaN : Loudness.Lufs(shortTerm.Max())):F1} LUFS; sample peak " +
                          $"{Loudness.Db(samplePeak):F2} dBFS, true peak {Loudness.Db(Loudness.TruePeak(x)):F2} dBFS; clipped samples: {clipped}");
    }

    private static void Effects(short[] x, double[] weighted, int rate, List<JsonElement> events)
    {
        var sounds = events.Where(e => e.GetProperty("event").GetString() == "sound")
            .Select(e => (Frame: e.GetProperty("frame").GetInt64(), Clip: e.GetProperty("clip").GetString()!)).ToList();
        if (sounds.Count == 0)
        {
            Console.WriteLine("effects: the trace names no sounds (a build from before they were traced)");
            return;
        }
        var loads = events.Where(e => e.GetProperty("event").GetString() == "sceneLoad").Select(e => e.GetProperty("frame").GetInt64()).ToList();
        var templates = new Dictionary<string, float[]?>();
        double? zero = null; // the recording's time of frame 0
        var errors = new List<double>();
        var acrossLoads = new List<double>(); // a load's long frame drops real time from the picture and the sound alike
        var byClip = new SortedDictionary<string, (int Found, int All)>();
        var above = new Dictionary<string, List<double>>(); // dB of the effect's first moments over the music before it
        var path = new List<double>(); // dB from the clip as the mixer plays it (default volumes) to the recording
        long lastFrame = 0;
        double lastAt = 0;
        foreach (var (frame, clip) in sounds)
        {
            if (!templates.TryGetValue(clip, out var tpl)) templates[clip] = tpl = Template(clip, rate);
            if (tpl is null) continue;
            double expected = zero is null ? 0 : lastAt + (frame - lastFrame) * FrameSeconds;
            double from = zero is null ? 0 : expected - Search, to = zero is null ? FirstSearch + frame * FrameSeconds * 1.5 : expected + Search;
            var (at, score) = Find(x, rate, tpl, from, to);
            var tally = byClip.GetValueOrDefault(clip);
            tally.All++;
            if (score >= Found)
            {
                tally.Found++;
                Above(weighted, rate, at, tpl.Length, above.TryGetValue(clip, out var a) ? a : above[clip] = new());
                if (PathGain(x, rate, tpl, at, clip) is double db) path.Add(db);
                if (zero is null) zero = at - frame * FrameSeconds;
                else if (loads.Any(f => f > lastFrame && f <= frame)) acrossLoads.Add((at - expected) * 1000);
                else errors.Add((at - expected) * 1000);
                lastFrame = frame;
                lastAt = at;
            }
            byClip[clip] = tally;
        }
        int found = byClip.Values.Sum(t => t.Found), all = byClip.Values.Sum(t => t.All);
        Console.WriteLine($"effects: {found} of {all} effects of the trace found in the recording");
        Console.WriteLine("  " + string.Join(", ", byClip.Select(p => $"{p.Key} {p.Value.Found}/{p.Value.All}")));
        Spread("each effect against the frame of its action, from the one before", errors);
        Spread("the same where a scene load came between the two", acrossLoads);
        if (path.Count > 0)
            Console.WriteLine($"  the device path: the recording carries the effects at {Median(path):+0.0;-0.0;0.0} dB against the clips as the mixer plays them " +
                              "at the default volumes (median)");
        Console.WriteLine("  over the music just before it (median dB): " +
                          string.Join(", ", above.OrderBy(p => p.Key).Select(p => $"{p.Key} {Median(p.Value):+0.0;-0.0;0.0}")));
    }

    private const float DefaultMaster = 0.8f;

    // the least-squares gain of the template in the recording where it was found, against the level it was played at
    private static double? PathGain(short[] x, int rate, float[] tpl, double at, string clip)
    {
        if (!Enum.TryParse<SoundEffect>(clip, ignoreCase: true, out var effect) || effect == SoundEffect.Explosion) return null;
        int start = (int)Math.Round(at * rate);
        if (start + tpl.Length > x.Length) return null;
        double xt = 0, tt = 0;
        for (int i = 0; i < tpl.Length; i++) { xt += x[start + i] * (double)tpl[i]; tt += tpl[i] * (double)tpl[i]; }
        double gain = xt / tt / (GameAudio.Level(effect) * DefaultMaster);
        return gain > 0 ? 20 * Math.Log10(gain) : null;
    }

    private static double Median(List<double> v) => v.Count == 0 ? double.NaN : v.Order().ElementAt(v.Count / 2);

    // the loudness of the effect's first moments against the half second before it (the music under it)
    private static void Above(double[] weighted, int rate, double at, int length, List<double> into)
    {
        int start = (int)(at * rate), before = start - rate / 2;
        if (before < 0 || start + length > weighted.Length) return;
        double effect = 0, music = 0;
        for (int i = start; i < start + length; i++) effect += weighted[i] * weighted[i];
        for (int i = before; i < start - rate / 50; i++) music += weighted[i] * weighted[i];
        effect /= length;
        music /= start - rate / 50 - before;
        if (music > 0 && effect > 0) into.Add(10 * Math.Log10(effect / music));
    }

    private static void Spread(string what, List<double> errors)
    {
        if (errors.Count == 0) return;
        var abs = errors.Select(Math.Abs).Order().ToList();
        Console.WriteLine($"  {what} ({abs.Count}): median {abs[abs.Count / 2]:F1} ms, " +
                          $"90th percentile {abs[(int)(abs.Count * 0.9)]:F1} ms, largest {abs[^1]:F1} ms (a frame is 16.7 ms)");
    }

    // the effect's first milliseconds (or those from a time into it) at the recording's rate
    private static float[]? Template(string clip, int rate, double from = 0)
    {
        if (!Enum.TryParse<SoundEffect>(clip, ignoreCase: true, out var effect)) return null;
        var made = SoundLibrary.BuildEffect(effect);
        var pcm = made.Samples;
        int n = rate * TemplateMs / 1000;
        var tpl = new float[n];
        double step = (double)made.SampleRate / rate;
        for (int i = 0; i < n; i++)
        {
            double p = i * step + from * made.SampleRate;
            int k = (int)p;
            if (k + 1 >= pcm.Length) break;
            tpl[i] = (float)(pcm[k] + (pcm[k + 1] - pcm[k]) * (p - k));
        }
        return tpl;
    }

    // the best normalised correlation of the template with the recording, starting between two times: first on both
    // taken down to every sixth sample, then to the sample around the best coarse place
    internal static (double At, double Score) Find(short[] x, int rate, float[] tpl, double from, double to)
    {
        int a = Math.Max(0, (int)(from * rate)), b = Math.Min(x.Length - tpl.Length, (int)(to * rate));
        if (b <= a) return (0, -1);
        var small = Decimate(tpl);
        int coarseAt = a;
        double coarseBest = -1;
        for (int lag = a; lag < b; lag += Coarse)
        {
            double score = Correlate(x, lag, small, Coarse);
            if (score > coarseBest) { coarseBest = score; coarseAt = lag; }
        }
        double best = -1;
        int bestAt = coarseAt;
        for (int lag = Math.Max(a, coarseAt - 2 * Coarse); lag <= Math.Min(b - 1, coarseAt + 2 * Coarse); lag++)
        {
            double score = Correlate(x, lag, tpl, 1);
            if (score > best) { best = score; bestAt = lag; }
        }
        return (bestAt / (double)rate, best);
    }

    private static float[] Decimate(float[] tpl)
    {
        var small = new float[tpl.Length / Coarse];
        for (int i = 0; i < small.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < Coarse; k++) sum += tpl[i * Coarse + k];
            small[i] = sum / Coarse;
        }
        return small;
    }

    private static double Correlate(short[] x, int lag, float[] tpl, int stride)
    {
        double xt = 0, xx = 0, tt = 0;
        for (int i = 0; i < tpl.Length; i++)
        {
            float s = 0;
            if (stride == 1) s = x[lag + i];
            else for (int k = 0; k < stride; k++) s += x[lag + i * stride + k];
            if (stride > 1) s /= stride;
            xt += s * tpl[i];
            xx += s * s;
            tt += tpl[i] * tpl[i];
        }
        return xt / Math.Sqrt(xx * tt + 1e-9);
    }

    // a 16-bit mono or first-channel WAV; a header left unfinished by a recorder that was stopped reads to the end
    private static (short[] Samples, int Rate) ReadWav(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int pos = 12, rate = 48000, channels = 1, bits = 16;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            long size = BitConverter.ToUInt32(bytes, pos + 4);
            pos += 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 2);
                rate = BitConverter.ToInt32(bytes, pos + 4);
                bits = BitConverter.ToInt16(bytes, pos + 14);
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{file}: {bits}-bit samples; record 16-bit");
                long end = size == 0 || size == 0xFFFFFFFF || pos + size > bytes.Length ? bytes.Length : pos + size;
                int frames = (int)((end - pos) / (2 * channels));
                var samples = new short[frames];
                for (int i = 0; i < frames; i++) samples[i] = BitConverter.ToInt16(bytes, pos + i * 2 * channels);
                return (samples, rate);
            }
            pos += (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{file}: no sound data");
    }
}
