namespace Engine;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> into 48 kHz stereo floats for the output. It
/// runs on the main thread only (the output pulls from it during the frame), so sources need no
/// locks: a source changed in a frame step is heard from the next block on.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;

    private readonly List<AudioSource> _playing = new();

    public AudioMixer(IAudioOutput output)
    {
        Output = output;
    }

    public IAudioOutput Output { get; }

    /// <summary>Multiplies every source (0-1).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Sources currently heard (playing, not paused).</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Frames mixed since start-up.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Highest absolute sample of the last rendered block, for meters and tests.</summary>
    public float LastPeak { get; private set; }

    internal bool HasWork => _playing.Count > 0;

    internal void Add(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void Remove(AudioSource source) => _playing.Remove(source);

    /// <summary>Called by the engine once per frame, after the frame is presented.</summary>
    public void Pump(float realDt)
    {
        try { Output.Pump(this, realDt); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Fills <paramref name="dest"/> (interleaved stereo) with the mix of every playing source.</summary>
    public void Render(Span<float> dest)
    {
        dest.Clear();
        int frames = dest.Length / Channels;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            bool more;
            try { more = s.MixInto(dest, frames, MasterVolume); }
            catch (Exception e)
            {
                // A clip that cannot be mixed must not silence the others every block.
                Log.Exception(e);
                more = false;
            }
            if (!more)
            {
                _playing.RemoveAt(i);
                s.FinishedByMixer();
            }
        }
        float peak = 0;
        for (int i = 0; i < dest.Length; i++)
        {
            float v = Math.Clamp(dest[i], -1f, 1f);
            dest[i] = v;
            if (Math.Abs(v) > peak) peak = Math.Abs(v);
        }
        LastPeak = peak;
        FramesRendered += frames;
    }

    public void Dispose() => Output.Dispose();
}
