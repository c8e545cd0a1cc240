using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Audio;

/// <summary>
/// One device block (4096 frames, 85 ms at 48 kHz) mixed from N looping sources of a 22.05 kHz
/// mono clip (resampled, with a volume glide), against the baseline of copying the same number of
/// samples; a warm block must allocate nothing. The block's budget is 85 ms of real time.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private HeadlessHost _host = null!;
    private readonly float[] _block = new float[4096 * AudioMixer.Channels];
    private float[] _source = null!;

    [Params(1, 8, 32)]
    public int Sources;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-mixer") });
        var samples = new float[22050 * 4];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        var clip = new AudioClip(new PcmData(samples, 1, 22050), "tone");
        for (int i = 0; i < Sources; i++)
        {
            var s = new Node("s" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0.5f + i % 2 * 0.2f;
            s.Play();
        }
        _source = new float[_block.Length * Sources];
        _host.App.Audio.Render(_block);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "copy the same samples")]
    public void Copy()
    {
        for (int i = 0; i < Sources; i++) _source.AsSpan(i * _block.Length, _block.Length).CopyTo(_block);
    }

    [Benchmark(Description = "mix one 85 ms block")]
    public void Mix() => _host.App.Audio.Render(_block);
}
