using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Yuffo.Engine.Audio;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Plays the engine's mixer: a 48 kHz mono float stream that the sound library's own thread fills by calling the mixer
/// whenever the device wants more, so nothing the game thread does (a scene load, a slow frame) can starve it.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    /// <summary>How long closing the device may take before the game leaves without waiting for it.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1.5);

    private static volatile AudioMixer? s_mixer; // the device's thread reaches the mixer here

    private readonly AudioMixer _mixer;
    private readonly AudioStream _stream;
    private readonly Logger _log;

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
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            mixer.Enabled = false;
            log.Info("no sound device: the game runs silent");
            return null;
        }
        var stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 1);
        s_mixer = mixer;
        mixer.Enabled = true;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new SoundOutput(mixer, stream, log);
    }

    // Called on the sound library's thread with room for `frames` mono float samples.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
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

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>
    /// Closes the device on a thread of its own and waits at most <see cref="CloseLimit"/>: a sound server that does
    /// not answer must never keep the game from exiting (the record is written after this).
    /// </summary>
    public void Dispose()
    {
        _mixer.Enabled = false;
        var stream = _stream;
        TimedClose.Run("sound device", () =>
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }, CloseLimit, _log);
        s_mixer = null;
    }
}
