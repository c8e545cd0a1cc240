namespace Engine;

/// <summary>
/// The output of machines without a sound device and of the headless backend. It still mixes
/// as much as the frame lasted, so sources advance, end and loop exactly as they would aloud.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private const int Chunk = 4096;
    private readonly float[] _scratch = new float[Chunk * AudioMixer.Channels];
    private double _owed;

    public SilentAudioOutput(string reason = "no audio device")
    {
        Reason = reason;
    }

    public string Name => "Silent";
    public bool IsSilent => true;

    /// <summary>Why the output is silent, for the log.</summary>
    public string Reason { get; }

    public void Pump(AudioMixer mixer, float realDt)
    {
        if (!mixer.HasWork)
        {
            _owed = 0;
            return;
        }
        _owed += realDt * AudioMixer.Rate;
        while (_owed >= 1)
        {
            int frames = (int)Math.Min(Chunk, _owed);
            mixer.Render(_scratch.AsSpan(0, frames * AudioMixer.Channels));
            _owed -= frames;
        }
    }

    public void Dispose() { }
}
