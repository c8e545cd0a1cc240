namespace Engine;

/// <summary>
/// Where the mixed sound goes. The engine calls <see cref="Pump"/> on the main thread once per
/// frame, after the frame is presented; the output pulls as many samples from the mixer as its
/// device has room for (or, when silent, as many as the frame lasted).
/// </summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing is heard: no device, or the headless backend.</summary>
    bool IsSilent { get; }

    void Pump(AudioMixer mixer, float realDt);
}
