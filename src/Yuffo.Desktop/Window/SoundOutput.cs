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
/// device holds <see cref="LeadMs"/> of sound ahead, so a busy machine that leaves that thread waiting is not heard.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    /// <summary>How long closing the device may take before the game leaves without waiting for it.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// How much sound the device is asked to hold ahead of the ear. The sound server's own default (under 20 ms)
    /// runs dry whenever a loaded desktop leaves the sound thread waiting a little longer; this much covers the waits
    /// measured there, and an effect still sounds about two frames after its action.
    /// </summary>
    public const int LeadMs = 40;

    // The sound library pans a stream between two speakers by a sine law, which leaves a centred one 3.25 dB down in
    // each (0.6875): this gives it back, so the device plays the mixer's samples as they are, limiter's ceiling and all.
    private const float CentreGain = 1f / 0.6875f;

    private static volatile AudioMixer? s_mixer; // the device's thread reaches the mixer here

    private readonly AudioMixer _mixer;
    private readonly Logger _log;
    private readonly AudioStream _stream;

    private SoundOutput(AudioMixer mixer, AudioStream stream, Logger log)
    {
        _mixer = mixer;
        _stream = stream;
        _log = log;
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
        s_lastBlock = 0;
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

    // what the device's thread met, for the log line at the end: its blocks, and the longest it went without one
    private static long s_blocks, s_lastBlock, s_longestGap;
    private static int? s_leadMs; // the lead the game asked for, if it did
    private static string s_priority = "not started";

    // Called on the sound library's thread with room for `frames` mono float samples.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        long now = Stopwatch.GetTimestamp();
        if (++s_blocks == 1) s_priority = SoundThreadPriority.RaiseThisThread(); // the device's thread, once it is known
        if (s_lastBlock != 0) // not the first block of a device just opened
        {
            long gap = now - s_lastBlock;
            s_longestGap = Math.Max(s_longestGap, gap);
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
    /// Asks for the lead, on the thread that starts the program, before any other thread can read the
    /// environment: the sound library takes the sound server's default buffer and offers no way to change it, but on
    /// Linux the server's client library reads the wanted latency from the process's real environment (which the
    /// runtime's own copy does not reach), where a player's own choice comes first.
    /// </summary>
    public static void AskForLead()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(LatencyVariable) is not null) return;
        try
        {
            if (SetEnv(LatencyVariable, LeadMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 1) == 0) s_leadMs = LeadMs;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a C library without setenv: the server's default it is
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
        _log.InfoToFile($"sound: {(s_leadMs is int ms ? $"{ms} ms ahead" : "the server's own lead")}, its thread at {s_priority}, {s_blocks} blocks, the longest wait between two {Stopwatch.GetElapsedTime(0, s_longestGap).TotalMilliseconds:F1} ms; " +
                        $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
                        $"the game stood still for them {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all");
        var stream = _stream;
        TimedClose.Run("sound device", () => CloseDevice(stream), CloseLimit, _log);
        s_mixer = null;
    }
}
