using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>
/// The device back end: one Raylib stream of 32-bit float frames, refilled from the mixer at
/// frame time whenever Raylib has played a buffer out.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    // 2048 frames is about 46 ms at 44.1 kHz: short enough for clicks to feel immediate, long
    // enough that a slow frame does not starve the device.
    private const int FramesPerBuffer = 2048;

    private readonly float[] _buffer;
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioStream stream, int channels)
    {
        _stream = stream;
        _buffer = new float[FramesPerBuffer * channels];
        _open = true;
    }

    /// <summary>Opens the default device, or returns null (and logs) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate, int channels)
    {
        try
        {
            AlsaErrorSilencer.Apply();
            // Raylib's own warning about the missing device would only repeat the line logged below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                Debug.LogWarning("no audio device; the game runs without sound");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Debug.LogWarning("audio stream could not be opened; the game runs without sound");
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.PlayAudioStream(stream);
            // The one sign in the log that sound can be heard; a silent game says why above.
            Debug.Log($"audio device open: {sampleRate} Hz, {channels} channels");
            return new RaylibAudioOutput(stream, channels);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"audio unavailable ({e.Message}); the game runs without sound");
            return null;
        }
    }

    public void Fill(AudioMixer mixer)
    {
        if (!_open) return;
        // Raylib keeps two buffers; refill each one it has finished.
        for (var n = 0; n < 2 && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            mixer.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
        mixer.RemoveFinished();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
