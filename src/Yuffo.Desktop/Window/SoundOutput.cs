using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Yuffo.Engine.Audio;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Plays the engine's mixer: a 48 kHz mono float stream that the sound library's own thread fills by calling the mixer
/// whenever the device wants more, so nothing the game thread does (a scene load, a slow frame) can starve it. The
/// device holds <see cref="LeadMs"/> of sound ahead, so a busy machine that leaves that thread waiting is not heard;
/// where the machine keeps it waiting longer still, the device is opened again with a longer lead.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    /// <summary>How long closing the device may take before the game leaves without waiting for it.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// How much sound the device is first asked to hold ahead of the ear. The sound server's own default (under 20 ms)
    /// runs dry whenever a loaded desktop leaves the sound thread waiting a little longer; this much covers the waits
    /// measured there, and an effect still sounds about two frames after its action.
    /// </summary>
    public const int LeadMs = 40;

    /// <summary>The longest lead a machine that keeps the sound thread waiting gets, a step at a time.</summary>
    public const int MostLeadMs = 120;

    private const int LeadStepMs = 40;
    private const int LateBlocks = 2;                                // within one look: the lead is too short here
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5); // a device just opened fills its buffer in one go,
                                                                       // and a launch is busy for a moment: neither counts
    private static readonly TimeSpan Look = TimeSpan.FromSeconds(30);

    // The sound library pans a stream between two speakers by a sine law, which leaves a centred one 3.25 dB down in
    // each (0.6875): this gives it back, so the device plays the mixer's samples as they are, limiter's ceiling and all.
    private const float CentreGain = 1f / 0.6875f;

    private static volatile AudioMixer? s_mixer; // the device's thread reaches the mixer here

    private readonly AudioMixer _mixer;
    private readonly Logger _log;
    private readonly object _device = new(); // opening and closing the device, from the watch or at the end
    private AudioStream _stream;
    private bool _closed;

    private SoundOutput(AudioMixer mixer, AudioStream stream, Logger log)
    {
        _mixer = mixer;
        _stream = stream;
        _log = log;
        // the player's own choice of latency is theirs: the lead grows only where the game chose it
        if (s_ownLead) new Thread(Watch) { IsBackground = true, Name = "sound lead watch" }.Start();
    }

    /// <summary>Opens the sound device; null (after one log line) on a machine without one. The mixer is enabled only when a device plays it.</summary>
    public static SoundOutput? Open(AudioMixer mixer, Logger log)
    {
        QuietAlsa();
        if (OpenDevice() is not { } stream)
        {
            mixer.Enabled = false;
            log.Info("no sound device: the game runs silent");
            return null;
        }
        // the device's thread enters managed code for every block: a full blocking collection would hold it there
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        s_mixer = mixer;
        mixer.Enabled = true;
        return new SoundOutput(mixer, stream, log);
    }

    private static AudioStream? OpenDevice()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        var stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 1);
        s_lead = Stopwatch.Frequency * s_leadMs / 1000;
        s_lastBlock = 0;
        s_settled = Stopwatch.GetTimestamp() + (long)(Settle.TotalSeconds * Stopwatch.Frequency);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.SetAudioStreamVolume(stream, CentreGain);
        Raylib.PlayAudioStream(stream);
        return stream;
    }

    private static void CloseDevice(AudioStream stream)
    {
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    // Every few seconds: when the device's thread was kept waiting for most of its lead more than once within a look,
    // the device opens again a step further ahead (one short break in the sound instead of a hole every few seconds).
    private void Watch()
    {
        long seen = 0, lookStart = Stopwatch.GetTimestamp();
        while (true)
        {
            Thread.Sleep(500);
            lock (_device)
            {
                if (_closed) return;
                long late = Interlocked.Read(ref s_late);
                if (Stopwatch.GetElapsedTime(lookStart) > Look) (seen, lookStart) = (late, Stopwatch.GetTimestamp());
                if (late - seen < LateBlocks || s_leadMs >= MostLeadMs) continue;
                int lead = Math.Min(MostLeadMs, s_leadMs + LeadStepMs);
                CloseDevice(_stream);
                AskForLead(lead, overwrite: true);
                if (OpenDevice() is not { } stream)
                {
                    _closed = true;
                    _mixer.Enabled = false;
                    _log.Info("the sound device could not be opened again: the game runs silent");
                    return;
                }
                _stream = stream;
                _log.Info($"this machine kept the sound waiting: it now runs {lead} ms ahead");
                (seen, lookStart) = (Interlocked.Read(ref s_late), Stopwatch.GetTimestamp());
            }
        }
    }

    // what the device's thread met: its blocks, the longest it went without one (for the log line at the end), and
    // how often it waited most of its lead (for the watch)
    private static long s_blocks, s_lastBlock, s_longestGap, s_late, s_lead, s_settled;
    private static int s_leadMs = LeadMs;
    private static bool s_ownLead;

    // Called on the sound library's thread with room for `frames` mono float samples.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        long now = Stopwatch.GetTimestamp();
        s_blocks++;
        if (s_lastBlock != 0) // not the first block of a device just opened
        {
            long gap = now - s_lastBlock;
            s_longestGap = Math.Max(s_longestGap, gap);
            if (gap * 10 > s_lead * 7 && now > s_settled) Interlocked.Increment(ref s_late);
        }
        s_lastBlock = now;
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_mixer is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            output.Clear(); // an exception must never cross into the native thread; silence is the safe answer
        }
    }

    // On a machine without a sound card the Linux sound library prints a screenful of its own errors while the device
    // is looked for; the one line above says all a player needs.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsaError);
    }

    /// <summary>
    /// Asks for the first lead, on the thread that starts the program, before any other thread can read the
    /// environment: the sound library takes the sound server's default buffer and offers no way to change it, but on
    /// Linux the server's client library reads the wanted latency from the process's real environment (which the
    /// runtime's own copy does not reach), where a player's own choice comes first. Changing a variable that is already
    /// there later (a longer lead) only swaps its text, which another thread reading it at that moment can bear.
    /// </summary>
    public static void AskForLead() => s_ownLead = AskForLead(LeadMs, overwrite: false);

    // True when the game's own lead is the one asked for.
    private static bool AskForLead(int ms, bool overwrite)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!overwrite && Environment.GetEnvironmentVariable(LatencyVariable) is not null) return false;
            if (SetEnv(LatencyVariable, ms.ToString(System.Globalization.CultureInfo.InvariantCulture), 1) != 0) return false;
            s_leadMs = ms;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // a C library without setenv: the server's default it is
        }
    }

    private const string LatencyVariable = "PULSE_LATENCY_MSEC";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>
    /// Closes the device on a thread of its own and waits at most <see cref="CloseLimit"/>: a sound server that does
    /// not answer must never keep the game from exiting (the record is written after this).
    /// </summary>
    public void Dispose()
    {
        _mixer.Enabled = false;
        _log.InfoToFile($"sound: {s_leadMs} ms ahead at the end; {Interlocked.Read(ref s_late)} blocks came after most of their lead");
        _log.InfoToFile($"sound: {s_blocks} blocks, the longest wait between two {Stopwatch.GetElapsedTime(0, s_longestGap).TotalMilliseconds:F1} ms; " +
                        $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
                        $"the game stood still for them {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all");
        TimedClose.Run("sound device", () =>
        {
            lock (_device)
            {
                if (_closed) return;
                _closed = true;
                CloseDevice(_stream);
            }
        }, CloseLimit, _log);
        s_mixer = null;
    }
}
