namespace Engine;

/// <summary>
/// Plays one clip on its node: loop, volume, pitch, play, stop, pause, and a fade of its volume.
/// The mixer advances it while it plays; a clip that ends without <see cref="Loop"/> stops by itself.
/// Disabling or destroying the component stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private PcmData? _pcm;
    private State _state;
    private double _pos;          // in frames of the clip
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _lastGain = -1; // gain at the end of the last block; -1 before the first one
    private Fade? _fade;

    private sealed class Fade
    {
        public float From, To, Duration, Elapsed;
        public Action? Done;
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            _pcm = null;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 (silent) to 1 (as recorded).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch together: 1 as recorded, 2 an octave up; kept within 0.05-4.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.05f, 4f);
    }

    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;

    /// <summary>True while <see cref="FadeVolume"/> runs.</summary>
    public bool IsFading => _fade != null;

    /// <summary>Position in seconds within the clip.</summary>
    public float Time
    {
        get => _pcm == null ? 0 : (float)(_pos / _pcm.Frequency);
        set
        {
            if (_pcm == null) return;
            _pos = Math.Clamp(value * (double)_pcm.Frequency, 0, _pcm.Frames);
        }
    }

    /// <summary>Plays the clip from its start (again, when it already plays).</summary>
    public void Play()
    {
        if (_clip == null || _clip.IsDestroyed)
        {
            Log.Warning($"AudioSource on '{Name}': no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{Name}' cannot play while its node is inactive or the source disabled.");
            return;
        }
        try { _pcm ??= _clip.GetPcm(); }
        catch (InvalidDataException e)
        {
            Log.Error($"Clip '{_clip.Name}' does not play: {e.Message}");
            return;
        }
        _pos = 0;
        _state = State.Playing;
        _lastGain = -1;
        Node.App.Audio.Add(this);
    }

    public void Stop()
    {
        if (_state == State.Stopped) return;
        _state = State.Stopped;
        _pos = 0;
        EngineApp.Current?.Audio.Remove(this);
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        EngineApp.Current?.Audio.Remove(this);
    }

    public void UnPause()
    {
        if (_state != State.Paused || !IsActiveAndEnabled) return;
        _state = State.Playing;
        Node.App.Audio.Add(this);
    }

    /// <summary>
    /// Moves <see cref="Volume"/> from its current value to <paramref name="to"/> over
    /// <paramref name="seconds"/> of game time, then calls <paramref name="done"/>. A new fade
    /// replaces a running one (whose callback is dropped); <see cref="CancelFade"/> drops it too.
    /// </summary>
    public void FadeVolume(float to, float seconds, Action? done = null)
    {
        if (seconds <= 0)
        {
            _fade = null;
            Volume = to;
            done?.Invoke();
            return;
        }
        _fade = new Fade { From = Volume, To = Math.Clamp(to, 0f, 1f), Duration = seconds, Done = done };
    }

    public void CancelFade() => _fade = null;

    protected override void Update()
    {
        var f = _fade;
        if (f == null) return;
        f.Elapsed += Engine.Time.DeltaTime;
        float t = Math.Min(1f, f.Elapsed / f.Duration);
        Volume = f.From + (f.To - f.From) * t;
        if (t < 1f) return;
        _fade = null;
        f.Done?.Invoke();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        _fade = null;
        Stop();
    }

    /// <summary>The mixer dropped this source because its clip ended.</summary>
    internal void FinishedByMixer()
    {
        if (_state != State.Playing) return;
        _state = State.Stopped;
        _pos = 0;
    }

    /// <summary>Adds this source's next <paramref name="frames"/> frames to <paramref name="dest"/>; false once the clip ended.</summary>
    internal bool MixInto(Span<float> dest, int frames, float master)
    {
        var pcm = _pcm;
        if (pcm == null || pcm.Frames == 0 || _clip == null || _clip.IsDestroyed) return false;
        var src = pcm.Samples;
        int total = pcm.Frames;
        bool stereo = pcm.Channels == 2;
        double step = (double)pcm.Frequency / AudioMixer.Rate * _pitch;
        float target = (Mute ? 0 : _volume) * master;
        // The gain glides across the block, so volume changes and fades do not click.
        float g0 = _lastGain < 0 ? target : _lastGain;
        float dg = (target - g0) / frames;
        double pos = _pos;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= total)
            {
                if (!Loop)
                {
                    _pos = 0;
                    _lastGain = target;
                    return false;
                }
                pos %= total;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1 < total ? i0 + 1 : Loop ? 0 : i0;
            float g = g0 + dg * (f + 1);
            if (stereo)
            {
                float l = src[i0 * 2] + (src[i1 * 2] - src[i0 * 2]) * frac;
                float r = src[i0 * 2 + 1] + (src[i1 * 2 + 1] - src[i0 * 2 + 1]) * frac;
                dest[f * 2] += l * g;
                dest[f * 2 + 1] += r * g;
            }
            else
            {
                float v = src[i0] + (src[i1] - src[i0]) * frac;
                dest[f * 2] += v * g;
                dest[f * 2 + 1] += v * g;
            }
            pos += step;
        }
        _pos = pos;
        _lastGain = target;
        return true;
    }
}
