namespace Framework;

/// <summary>
/// A microphone: 16 kHz mono 16-bit samples. <see cref="Start"/> answers at once (0, or
/// <see cref="GEMCode.NoCaptureDevice"/> with <see cref="LastError"/>); samples then gather on the
/// capture's own thread until <see cref="Stop"/>, which hands all of them over.
/// </summary>
public interface IGEMCapture
{
    int Start();

    /// <summary>Stops capturing and returns every sample captured since <see cref="Start"/>.</summary>
    short[] Stop();

    /// <summary>Peak level of the last captured block, 0-100.</summary>
    int Level { get; }

    /// <summary>Why the last start failed, for the log.</summary>
    string LastError { get; }
}
