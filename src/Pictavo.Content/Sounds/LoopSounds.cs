using static Pictavo.Content.Sounds.Synth;

namespace Pictavo.Content.Sounds;

/// <summary>
/// The continuous sounds. Their tonal parts run whole periods over the loop length and their noise is cross-faded over
/// the seam, so a looping voice plays them without a click.
/// </summary>
internal static class LoopSounds
{
    /// <summary>Motor hum with a whine, wobbling slightly, over rushing air.</summary>
    public static float[] VacuumClean()
    {
        const double seconds = 3.0;
        int length = Index(seconds);
        return MakeLoop(length, Index(0.25),
            tone =>
            {
                // 120 Hz, its harmonics, 1200 Hz and a 2 Hz wobble all complete whole cycles in 3 s.
                for (int i = 0; i < tone.Length; i++)
                {
                    double t = Time(i);
                    double wobble = 1 + 0.15 * Math.Sin(2 * Math.PI * 2 * t);
                    double hum = 0;
                    for (int k = 1; k <= 12; k++) hum += Math.Sin(2 * Math.PI * 120 * k * t + k) / k;
                    tone[i] = (float)(0.12 * hum + 0.1 * wobble * Math.Sin(2 * Math.PI * 1200 * t));
                }
            },
            noise =>
            {
                var rng = new SynthRandom(701);
                var lp = new Svf();
                var bp = new Svf();
                for (int i = 0; i < noise.Length; i++)
                {
                    float n = rng.Noise();
                    noise[i] = 0.45f * lp.LowPass(n, 3500) + 0.35f * bp.BandPass(n, 900, 0.8);
                }
            });
    }

    /// <summary>Brush strokes back and forth, four per loop, each a band-passed swish rising and falling.</summary>
    public static float[] KitchenPaint()
    {
        const double seconds = 2.0;
        const double stroke = seconds / 4;
        int length = Index(seconds);
        return MakeLoop(length, Index(0.1),
            _ => { },
            noise =>
            {
                var rng = new SynthRandom(702);
                var bp = new Svf();
                var wet = new Svf();
                for (int i = 0; i < noise.Length; i++)
                {
                    double t = Time(i);
                    double x = t % stroke / stroke;
                    double shape = Math.Sin(Math.PI * x);
                    float n = rng.Noise();
                    float swish = bp.BandPass(n, 1600 + 2200 * shape, 1.1) * (float)(0.15 + shape * shape);
                    float squish = wet.LowPass(n, 500) * (float)(0.3 * shape);
                    noise[i] = swish + squish;
                }
            });
    }
}
