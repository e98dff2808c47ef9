using Pictavo.App.Audio;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Toystore;

/// <summary>
/// A tower block that scores when a paint bullet of another colour reaches it, and knocks when something hits it.
/// </summary>
/// <remarks>
/// Colours are compared to one decimal per channel (× 10, halves to the even neighbour), so a bullet of nearly the
/// block's colour scores nothing; alpha is ignored.
/// </remarks>
public class ScoreCollider : Behaviour
{
    public const int PointsPerRepaint = 2;

    /// <summary>A touch whose squared relative speed is at most this (volume 0.1) stays silent.</summary>
    public const float SilentVolume = 0.1f;

    private Renderer? renderer;

    /// <summary>The volume of the last touch sound, for tests and inspection.</summary>
    public float LastTouchVolume { get; private set; }

    protected override void Awake() => renderer = GetComponent<Renderer>();

    protected override void OnCollisionEnter(Collision collision)
    {
        float v = collision.RelativeVelocity.LengthSquared();
        if (!PlaysTouch(v)) return;
        float volume = TouchVolume(v);
        LastTouchVolume = volume;
        Log.Info($"ScoreCollider: touch volume {volume:0.###}", this);
        AudioManager.Instance?.SinglePlayVolumePitch(SinglePlaySounds.clipMagblokBlockTouch, volume, volume, 0.8f, 1.2f);
    }

    /// <summary>The touch sound's volume for a squared relative speed.</summary>
    public static float TouchVolume(float squaredSpeed) => Math.Clamp(squaredSpeed / 10f, 0f, 1f);

    public static bool PlaysTouch(float squaredSpeed) => TouchVolume(squaredSpeed) > SilentVolume;

    /// <summary>A bullet of <paramref name="color"/> arrived (after it started repainting the block).</summary>
    public virtual void OnCollide(Color color)
    {
        var material = (renderer ?? GetComponent<Renderer>()) switch
        {
            MeshRenderer m => m.SharedMaterial,
            SpriteRenderer s => s.SharedMaterial,
            _ => null,
        };
        if (material == null) return;
        if (SameToOneDecimal(material.Color, color)) return;
        ScoreManager.Instance?.AddToScore(Toy.Magblok, PointsPerRepaint);
    }

    public static bool SameToOneDecimal(Color a, Color b) =>
        Tenths(a.R) == Tenths(b.R) && Tenths(a.G) == Tenths(b.G) && Tenths(a.B) == Tenths(b.B);

    private static float Tenths(float channel) => MathF.Round(channel * 10f, MidpointRounding.ToEven);
}
