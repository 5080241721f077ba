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
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return;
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
