using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// Sound through raylib's audio device (miniaudio; PulseAudio on Linux): one float stereo stream
/// that the main thread refills each frame from the engine's mixer. Two blocks of
/// <see cref="BlockFrames"/> keep the device fed through frames of up to ~40 ms (more when the
/// device buffers more) and add little latency to effects; a longer stall
/// is heard as a gap, never as a crash.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream block (about 43 ms at 48 kHz).</summary>
    public const int BlockFrames = 2048;

    private readonly AudioStream _stream;
    private readonly float[] _block = new float[BlockFrames * AudioMixer.Channels];
    private bool _started;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
    }

    public string Name => "Raylib";
    public bool IsSilent => false;

    /// <summary>Opens the default playback device, or a silent output saying why there is none.</summary>
    public static IAudioOutput Open()
    {
        try
        {
            Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                Log.Warning("No audio device: sound is silent.");
                return new SilentAudioOutput("the audio device did not start");
            }
            Rl.SetAudioStreamBufferSizeDefault(BlockFrames);
            var stream = Rl.LoadAudioStream(AudioMixer.Rate, 32, AudioMixer.Channels);
            if (!Rl.IsAudioStreamValid(stream))
            {
                Rl.CloseAudioDevice();
                Log.Warning("The audio stream did not open: sound is silent.");
                return new SilentAudioOutput("the audio stream did not open");
            }
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("No audio: " + e.Message);
            return new SilentAudioOutput(e.Message);
        }
    }

    public void Pump(AudioMixer mixer, float realDt)
    {
        if (_disposed) return;
        // The device reports each block it finished; refill every one of them (both at start).
        while (Rl.IsAudioStreamProcessed(_stream))
        {
            mixer.Render(_block);
            fixed (float* p = _block) Rl.UpdateAudioStream(_stream, p, BlockFrames);
        }
        if (!_started)
        {
            Rl.PlayAudioStream(_stream);
            _started = true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }
}
