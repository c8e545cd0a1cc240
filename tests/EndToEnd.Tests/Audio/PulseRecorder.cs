using System.Diagnostics;

namespace EndToEnd.Tests.Audio;

/// <summary>
/// Records a PulseAudio device with parec (16-bit mono at 48 kHz) for as long as it lives, and
/// measures the level of stretches of the recording. The sound server is the one of the test
/// run (./test.sh starts one with null sinks when none runs).
/// </summary>
public sealed class PulseRecorder : IDisposable
{
    public const int Rate = 48000;
    private readonly Process _proc;
    private readonly MemoryStream _pcm = new();
    private readonly Task _copy;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _stopped;

    private PulseRecorder(Process proc)
    {
        _proc = proc;
        _copy = proc.StandardOutput.BaseStream.CopyToAsync(_pcm);
    }

    /// <summary>Why sound cannot be recorded here, or null when a PulseAudio server answers.</summary>
    public static string? WhyNoServer()
    {
        try
        {
            var (code, _) = Run("pactl", "info");
            return code == 0 ? null : "no PulseAudio server answers (./test.sh starts one)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "pactl is not installed (./test.sh installs pulseaudio-utils)";
        }
    }

    /// <summary>Starts recording <paramref name="device"/> (the default output's monitor unless named).</summary>
    public static PulseRecorder Start(string device = "@DEFAULT_MONITOR@")
    {
        var psi = new ProcessStartInfo("parec", $"-d {device} --format=s16le --rate={Rate} --channels=1 --latency-msec=20 --raw")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return new PulseRecorder(Process.Start(psi)!);
    }

    /// <summary>Seconds since recording started, on the same clock as <see cref="Mark"/>.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Seconds of sound received so far.</summary>
    public double Recorded { get { lock (_pcm) return _pcm.Length / 2.0 / Rate; } }

    /// <summary>Stops parec and keeps what it delivered.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        try { _proc.Kill(); } catch (InvalidOperationException) { }
        _proc.WaitForExit(5000);
        _copy.Wait(5000);
    }

    /// <summary>Root-mean-square level (0-1) of the recording between two offsets in seconds.</summary>
    public double Rms(double from, double to)
    {
        var bytes = _pcm.ToArray();
        int a = Math.Clamp((int)(from * Rate), 0, bytes.Length / 2), b = Math.Clamp((int)(to * Rate), a, bytes.Length / 2);
        if (b == a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            double v = BitConverter.ToInt16(bytes, i * 2) / 32768.0;
            sum += v * v;
        }
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>The highest RMS over windows of <paramref name="window"/> seconds between two offsets.</summary>
    public double PeakRms(double from, double to, double window = 0.25)
    {
        double best = 0;
        for (double t = from; t + window <= to; t += window) best = Math.Max(best, Rms(t, t + window));
        return best;
    }

    /// <summary>Writes the recording as a WAV file (for a person to listen to or for sox).</summary>
    public void SaveWav(string path)
    {
        var raw = _pcm.ToArray();
        var samples = new float[raw.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, i * 2) / 32768f;
        File.WriteAllBytes(path, Engine.WavDecoder.Encode(new Engine.PcmData(samples, 1, Rate)));
    }

    public static (int Code, string Output) Run(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10000)) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    public void Dispose()
    {
        Stop();
        _proc.Dispose();
    }
}
