using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Museum;

/// <summary>
/// A hit dissolves the sprite into <see cref="nextSprite"/>, which then takes the hits. The gun gives a bullet aimed
/// here the <see cref="targetBulletColor"/> of the next sprite.
/// </summary>
public sealed class PaintColliderSprites : PaintCollider, IInspectDetails
{
    public Color targetBulletColor = Color.White;
    public PaintColliderSprites? nextSprite;
    private SpriteRenderer? spriteRenderer;

    protected override void OnStart()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        base.OnStart();
    }

    protected override string? MissingPiece() => nextSprite.Alive() ? null : "no next sprite";

    public override void Colorize(Color c, Vector3 hitPos)
    {
        base.Colorize(c, hitPos);
        if (inert) return;
        Log.Info("Colorize");
        StartSequence(BlendOverTime());
    }

    public IEnumerator<Wait?> BlendOverTime()
    {
        var next = nextSprite;
        if (!next.Alive()) yield break;
        float t = 0;
        next!.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        while (t < 1)
        {
            t = MathF.Min(t + Time.DeltaTime / FADE_TIME, 1);
            SetAlpha(MathF.Sqrt(1 - t * t));
            next.SetAlpha(MathF.Sqrt(1 - (t - 1) * (t - 1)));
            yield return Wait.EndOfFrame;
        }
        // A second dissolve started meanwhile may have written its own, earlier alphas since; this one ends exact.
        SetAlpha(0);
        next.SetAlpha(1);
        next.SceneObject.SetActive(true);
        SceneObject.SetActive(false);
    }

    public void SetAlpha(float alpha)
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer == null) return;
        var c = spriteRenderer.Color;
        spriteRenderer.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public string InspectDetails() =>
        GetComponent<SpriteRenderer>() is { } r ? "alpha " + MathF.Round(r.Color.A, 3).ToString("0.###", CultureInfo.InvariantCulture) : "";
}

/// <summary>A short particle splash marking a hit; it switches itself off (back to its pool) when its particles end.</summary>
public sealed class SplatchFx : Behaviour
{
    private ParticleSystem? particles;

    protected override void Awake() => particles = GetComponent<ParticleSystem>();

    protected override void OnEnable()
    {
        if (particles == null) return;
        particles.Play();
        StartSequence(DisableAfter(particles.Duration));
    }

    private IEnumerator<Wait?> DisableAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        SceneObject.SetActive(false);
    }

    public void SetColor(Color c)
    {
        if (particles != null) particles.StartColor = c;
    }
}
