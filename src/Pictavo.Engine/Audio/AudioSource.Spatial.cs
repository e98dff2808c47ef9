/*
 * Turns a source's place relative to the listener into its voice's volume and pan. AudioModule's
 * render step calls ApplySpatial, which stores a spatial gain and pan; PushGain then blends these
 * with the source's own settings. Property setters also call PushGain, reusing the last stored
 * values.
 */
using System.Numerics;

namespace Pictavo.Engine.Audio;

public sealed partial class AudioSource
{
    /// <summary>Loudness of a positioned source at <paramref name="distance"/>, from 1 down to 0.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float d = Math.Max(0f, distance);
        if (mode == AudioRolloffMode.Linear)
        {
            // Avoids dividing by a zero or negative range; falloff becomes a step at minDistance.
            if (maxDistance <= minDistance) return d <= minDistance ? 1f : 0f;
            return Math.Clamp(1f - (d - minDistance) / (maxDistance - minDistance), 0f, 1f);
        }
        float held = Math.Min(d, Math.Max(minDistance, maxDistance));
        // Also catches 0 / 0 when minDistance and distance are both 0.
        if (held <= minDistance) return 1f;
        return minDistance / held;
    }

    /// <summary>Recomputes gain and pan from the listener (none: heard unattenuated, centred).</summary>
    internal void ApplySpatial(AudioListener? listener)
    {
        if (_voice == null) return;
        if (listener == null)
        {
            _spatialGain = 1f;
            _spatialPan = 0f;
        }
        else
        {
            var offset = Transform.Position - listener.Transform.Position;
            float distance = offset.Length();
            _spatialGain = Attenuation(_rolloffMode, distance, _minDistance, _maxDistance);
            // In the listener's own axes, offset (3, 0, 4) has length 5 and pans 0.6.
            var local = Vector3.Transform(offset, Quaternion.Inverse(listener.Transform.Rotation));
            _spatialPan = distance > 1e-6f ? Math.Clamp(local.X / distance, -1f, 1f) : 0f;
        }
        PushGain();
    }

    private void PushGain()
    {
        if (_voice == null) return;
        float b = _spatialBlend;
        // Volume 0.8, blend 0.5 and spatial gain 0.5 give 0.8 * 0.75 = 0.6.
        _voice.Volume = _volume * (1f - b + b * _spatialGain);
        _voice.PanStereo = (1f - b) * _panStereo + b * _spatialPan;
    }
}
