using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Yuffo.Engine.Audio;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>Plays the engine's mixed samples: a 48 kHz mono float stream topped up once a drawn frame.</summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    private const int Chunk = 1024;          // samples per device buffer half: about 21 ms
    private const int MostQueued = Chunk * 4; // never let the game run further ahead of the speaker than this

    private readonly AudioMixer _mixer;
    private readonly AudioStream _stream;
    private readonly float[] _buffer = new float[Chunk];

    private SoundOutput(AudioMixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    /// <summary>Opens the sound device; null (after one log line) on a machine without one. The mixer is enabled only when a device plays it.</summary>
    public static SoundOutput? Open(AudioMixer mixer, Logger log)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device: the game runs silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        var stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 1);
        Raylib.PlayAudioStream(stream);
        mixer.Enabled = true;
        return new SoundOutput(mixer, stream);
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

    /// <summary>Hands the device every buffer half it has finished playing; silence fills what the game has not mixed yet.</summary>
    public void Feed()
    {
        while (_mixer.Available > MostQueued) _mixer.Read(_buffer); // after a stall: drop the oldest sound, keep in step
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = _mixer.Read(_buffer);
            Array.Clear(_buffer, n, Chunk - n);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        _mixer.Enabled = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
