using System.Runtime.InteropServices;
using Raylib_cs;

namespace Labyrix.Engine.Desktop;

/// <summary>Feeds the engine's mixer into a raylib audio stream; absent when the machine has no audio device.</summary>
sealed unsafe class DesktopAudio : IDisposable
{
    const int BlockFrames = 2048;
    readonly float[] block = new float[BlockFrames];
    AudioStream stream;

    public bool Ready { get; }

    public DesktopAudio()
    {
        // a machine without sound is normal (servers, containers): one line says so, instead of
        // ALSA's and raylib's pages about each device they tried
        SilenceAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("Labyrix: sound is off: no audio device");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return;
        }
        Raylib.PlayAudioStream(stream);
        Ready = true;
    }

    static bool alsaSilenced;

    // ALSA writes every failed probe to stderr through its error handler; miniaudio opens the same
    // libasound.so.2, so a handler that drops them set here holds for its probes too
    static void SilenceAlsa()
    {
        if (alsaSilenced || !OperatingSystem.IsLinux())
            return;
        alsaSilenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
    }

    // the handler is variadic in C; the fixed arguments are all it needs to take in order to ignore them
    [UnmanagedCallersOnly]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Tops the stream up with as many mixed blocks as it has room for.</summary>
    public void Update()
    {
        if (!Ready)
            return;
        for (var guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            AudioMixer.Mix(block);
            fixed (float* p = block)
                Raylib.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            if (Raylib.IsAudioDeviceReady())
                Raylib.CloseAudioDevice();
            return;
        }
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
