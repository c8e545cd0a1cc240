/*
 * Start opens the stream and launches a background thread in ReadLoop, which appends each block to
 * _samples and publishes its loudness in _level. Stop ends the loop, frees the native stream and
 * hands over what was gathered, so a recording stays in memory until then. _running serves both as
 * the busy mark for Start and as the stop signal for the loop. A successful Start needs a matching
 * Stop, the one place that releases the stream.
 */
using System.Runtime.InteropServices;

namespace Framework;

/// <summary>
/// The default microphone through PulseAudio's simple API (libpulse-simple, P/Invoke): a record
/// stream of 16 kHz mono 16-bit read in 20 ms blocks on a thread of its own. Without a sound
/// server, a capture device or the library, <see cref="Start"/> answers
/// <see cref="GEMCode.NoCaptureDevice"/>.
/// </summary>
public sealed class GEMPulseCapture : IGEMCapture
{
    private const string Lib = "libpulse-simple.so.0";
    /// <summary>
    /// The values PulseAudio's C headers give these enum members, passed to native code as plain
    /// ints.
    /// </summary>
    private const int StreamRecord = 2, SampleS16Le = 3;
    private const int BlockBytes = GEMVoiceFile.FrameSamples * 2;

    /// <summary>
    /// Field order and sizes must match the native sample spec, since the struct is passed by
    /// reference.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SampleFormat { public int Format; public uint Rate; public byte Channels; }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr { public uint MaxLength, TLength, PreBuf, MinReq, FragSize; }

    [DllImport(Lib)] private static extern IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName, ref SampleFormat format, IntPtr map, ref BufferAttr attr, out int error);
    [DllImport(Lib)] private static extern int pa_simple_read(IntPtr s, [Out] byte[] data, UIntPtr bytes, out int error);
    [DllImport(Lib)] private static extern void pa_simple_free(IntPtr s);
    [DllImport("libpulse.so.0")] private static extern IntPtr pa_strerror(int error);

    private readonly List<short> _samples = new();
    private Thread? _thread;
    private volatile bool _running;
    private IntPtr _stream;
    private volatile int _level;

    public int Level => _level;
    public string LastError { get; private set; } = "";

    public int Start()
    {
        if (_running) return GEMCode.Busy;
        var format = new SampleFormat { Format = SampleS16Le, Rate = GEMVoiceFile.Rate, Channels = 1 };
        // uint.MaxValue is the native (uint32_t)-1, which leaves that field to the server;
        // FragSize asks for one block at a time to keep the delay short.
        var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = BlockBytes };
        try
        {
            _stream = pa_simple_new(null, "Game", StreamRecord, null, "voice message", ref format, IntPtr.Zero, ref attr, out int error);
            if (_stream == IntPtr.Zero)
            {
                LastError = "no capture device: " + ErrorText(error);
                return GEMCode.NoCaptureDevice;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            LastError = "no capture library: " + e.Message;
            return GEMCode.NoCaptureDevice;
        }
        // Cleared before the thread starts, so a new recording begins empty.
        lock (_samples) _samples.Clear();
        _running = true;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "voice capture" };
        _thread.Start();
        return GEMCode.Success;
    }

    private void ReadLoop()
    {
        var block = new byte[BlockBytes];
        var values = new short[GEMVoiceFile.FrameSamples];
        while (_running)
        {
            int rc;
            // Blocks until a whole block has arrived, so _running is looked at once per block.
            rc = pa_simple_read(_stream, block, (UIntPtr)BlockBytes, out _);
            if (rc < 0) { _running = false; break; }
            int peak = 0;
            for (int i = 0; i < values.Length; i++)
            {
                // Low byte first: 0x34, 0x12 gives 0x1234, and 0xFF, 0xFF wraps to -1 in the cast.
                values[i] = (short)(block[i * 2] | (block[i * 2 + 1] << 8));
                // Widened to int because Math.Abs on the short -32768 throws.
                peak = Math.Max(peak, Math.Abs((int)values[i]));
            }
            // Scales the peak to 0..100: 16384 gives 50, 32768 gives 100.
            _level = peak * 100 / 32768;
            lock (_samples) _samples.AddRange(values);
        }
    }

    public short[] Stop()
    {
        // The flag falls before the wait, so the loop can leave after its current block, and the
        // stream it reads from is freed after that.
        _running = false;
        _thread?.Join(2000);
        _thread = null;
        // A Stop without an open stream skips the native call and returns whatever samples are
        // held, possibly none.
        if (_stream != IntPtr.Zero)
        {
            pa_simple_free(_stream);
            _stream = IntPtr.Zero;
        }
        lock (_samples)
        {
            var all = _samples.ToArray();
            _samples.Clear();
            return all;
        }
    }

    private static string ErrorText(int error)
    {
        // The message comes from a second library, so its absence is caught separately and the
        // bare number is reported.
        try { return Marshal.PtrToStringAnsi(pa_strerror(error)) ?? ("error " + error); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "error " + error; }
    }
}
