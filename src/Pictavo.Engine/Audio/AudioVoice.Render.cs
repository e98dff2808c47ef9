namespace Pictavo.Engine.Audio;

public sealed partial class AudioVoice
{
    internal const int HistoryLength = 2 * AudioMixer.MaxSpectrumBins;

    /// <summary>Frames over which a change of volume, pan or mute is ramped (5 ms), so cards coming and going do not click.</summary>
    public const int RampFrames = AudioMixer.SampleRate / 200;

    private readonly float[] _history = new float[HistoryLength];
    private int _historyWrite;
    private int _silentFrames = HistoryLength;
    private bool _wasActive;
    private float _gainL, _gainR, _targetL, _targetR, _stepL, _stepR;
    private int _rampLeft;

    /// <summary>Add this voice's next block into <paramref name="mix"/> (interleaved stereo). Called with the lock held.</summary>
    internal void Render(Span<float> mix, Span<float> scratch)
    {
        int frames = mix.Length / 2;
        bool active = !_paused && !_removed && (_mainPlaying || _oneShots.Count > 0);
        if (!active)
        {
            _wasActive = false;
            RecordSilence(frames);
            return;
        }

        // Everything is rendered at unity first: the tap hears the voice before volume, pan and mute.
        var own = scratch[..mix.Length];
        own.Clear();
        int lead = 0;
        if (_mainPlaying)
        {
            var clip = _clip!;
            lead = Math.Min(_startDelay, frames);
            _startDelay -= lead;
            if (lead < frames)
            {
                // A streamed clip whose stream was let go (its mixer was disposed) has nothing left to play.
                _mainPlaying = _stream != null
                    ? RenderStreamed(_stream, ref _position, Step(clip), _loop, 1f, 1f, own[(2 * lead)..])
                    : !clip.IsStreamed && RenderClip(clip, ref _position, Step(clip), _loop, 1f, 1f, own[(2 * lead)..]);
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            bool sounding = shot.Stream != null
                ? RenderStreamed(shot.Stream, ref shot.Position, Step(shot.Clip), false, shot.Scale, shot.Scale, own)
                : RenderClip(shot.Clip, ref shot.Position, Step(shot.Clip), false, shot.Scale, shot.Scale, own);
            if (sounding) continue;
            shot.Stream?.Detach(closeNow: false);
            _oneShots.RemoveAt(i);
        }
        if (_tap != null && (lead < frames || _oneShots.Count > 0)) _tap.Write(_oneShots.Count > 0 ? own : own[(2 * lead)..]);

        UpdateGainTarget();
        for (int f = 0; f < frames; f++)
        {
            if (_rampLeft > 0)
            {
                _gainL += _stepL;
                _gainR += _stepR;
                if (--_rampLeft == 0)
                {
                    _gainL = _targetL;
                    _gainR = _targetR;
                }
            }
            float l = own[2 * f] * _gainL;
            mix[2 * f] += l;
            mix[2 * f + 1] += own[2 * f + 1] * _gainR;
            _history[_historyWrite] = l;
            _historyWrite = (_historyWrite + 1) & (HistoryLength - 1);
        }
        _silentFrames = 0;
    }

    private void UpdateGainTarget()
    {
        float gain = _mute ? 0f : _volume;
        float left = gain * (_pan > 0 ? 1f - _pan : 1f);
        float right = gain * (_pan < 0 ? 1f + _pan : 1f);
        if (!_wasActive)
        {
            // A voice that was silent starts at its level: its clip's own attack is the fade-in.
            _gainL = _targetL = left;
            _gainR = _targetR = right;
            _rampLeft = 0;
            _wasActive = true;
            return;
        }
        if (left == _targetL && right == _targetR) return;
        _targetL = left;
        _targetR = right;
        _stepL = (left - _gainL) / RampFrames;
        _stepR = (right - _gainR) / RampFrames;
        _rampLeft = RampFrames;
    }

    private double Step(AudioClip clip) => _pitch * (double)clip.Frequency / AudioMixer.SampleRate;

    private void RecordSilence(int frames)
    {
        if (_silentFrames >= HistoryLength) return;
        for (int f = 0; f < frames; f++)
        {
            _history[_historyWrite] = 0f;
            _historyWrite = (_historyWrite + 1) & (HistoryLength - 1);
        }
        _silentFrames += frames;
    }

    /// <summary>
    /// Resample <paramref name="clip"/> from <paramref name="position"/> by linear interpolation into
    /// <paramref name="dst"/>; returns false once a clip that does not loop has ended (position is then 0).
    /// </summary>
    /// <remarks>When looping, the sample after the last one is the first, so the seam interpolates like any other pair.</remarks>
    internal static bool RenderClip(AudioClip clip, ref double position, double step, bool loop, float left, float right, Span<float> dst) =>
        clip.Pcm16 is { } pcm
            ? RenderClip(new Pcm16Samples(pcm), clip.Samples, clip.Channels == 2, ref position, step, loop, left, right, dst)
            : RenderClip(new FloatSamples(clip.Floats!), clip.Samples, clip.Channels == 2, ref position, step, loop, left, right, dst);

    // The same resampling over the block the stream made ready, so a streamed clip sounds as the clip held would.
    private bool RenderStreamed(ClipStream stream, ref double position, double step, bool loop, float left, float right, Span<float> dst)
    {
        var clip = stream.Clip;
        long underrun = stream.UnderrunFrames;
        double before = position;
        stream.Prepare(position, step, dst.Length / 2, loop, mayWait: !_mixer.RealTime);
        bool stereo = clip.Channels == 2;
        bool playing = stream.IsStraight
            ? RenderClip(new StraightStreamSamples(stream.Straight), clip.Samples, stereo, ref position, step, loop, left, right, dst)
            : RenderClip(new StreamSamples(stream.Samples), clip.Samples, stereo, ref position, step, loop, left, right, dst);
        stream.Advanced(before, position, playing);
        if (stream.UnderrunFrames != underrun) _mixer.CountUnderrun(stream.UnderrunFrames - underrun);
        return playing;
    }

    private readonly struct StreamSamples(ClipStream.Window window) : ISamples
    {
        public float this[int i] => window[i];
    }

    private readonly struct StraightStreamSamples(ClipStream.StraightWindow window) : ISamples
    {
        public float this[int i] => window[i];
    }

    private interface ISamples
    {
        float this[int i] { get; }
    }

    private readonly struct FloatSamples(float[] data) : ISamples
    {
        public float this[int i] => data[i];
    }

    private readonly struct Pcm16Samples(short[] data) : ISamples
    {
        public float this[int i] => data[i] * AudioClip.Pcm16Step;
    }

    private static bool RenderClip<T>(T d, int length, bool stereo, ref double position, double step, bool loop, float left, float right, Span<float> dst)
        where T : struct, ISamples
    {
        if (length == 0) return false;
        int frames = dst.Length / 2;
        double pos = position;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            float frac = (float)(pos - i);
            int j = i + 1;
            bool hasNext = j < length;
            if (!hasNext && loop) { j = 0; hasNext = true; }
            float l, r;
            if (stereo)
            {
                float al = d[2 * i], ar = d[2 * i + 1];
                float bl = hasNext ? d[2 * j] : 0f, br = hasNext ? d[2 * j + 1] : 0f;
                l = al + (bl - al) * frac;
                r = ar + (br - ar) * frac;
            }
            else
            {
                float a = d[i], b = hasNext ? d[j] : 0f;
                l = r = a + (b - a) * frac;
            }
            dst[2 * f] += l * left;
            dst[2 * f + 1] += r * right;

            pos += step;
            if (pos >= length || pos < 0)
            {
                if (!loop)
                {
                    position = 0;
                    return false;
                }
                pos %= length;
                if (pos < 0) pos += length;
                if (pos >= length) pos = 0;
            }
        }
        position = pos;
        return true;
    }
}
