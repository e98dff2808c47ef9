/*
 * Swaps one sprite object for another at the end of a drag. Drag stores the latest movement,
 * EndDrag tests it and starts BlendOverTime, and that sequence drives the alpha of both sprites
 * through SetAlpha before deactivating this object.
 */
using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Museum;

/// <summary>A drag on the sprite cross-fades it into <see cref="nextSprite"/>, which then takes the drags.</summary>
public sealed class DragColliderSpriteSwitcher : DragCollider, IInspectDetails
{
    public const float FADE_TIME = 0.5f;

    /// <summary>
    /// Hides the base field of the same name: base.EndDrag reads the base copy for the sound, the
    /// distance test reads this one, so Drag must fill both.
    /// </summary>
    private new Vector3 delta;
    public float minDistance = 1f;
    public DragColliderSpriteSwitcher? nextSprite;
    private SpriteRenderer? spriteRenderer;

    protected override string? MissingPiece() => nextSprite.Alive() ? null : "no next sprite";

    public override void Drag(Vector3 delta)
    {
        base.Drag(delta);
        this.delta = delta;
    }

    public override void EndDrag()
    {
        base.EndDrag();
        if (inert) return;
        // Only the last movement counts, not the sum of the drag, and its sign is ignored: with
        // minDistance 1, -1.2 starts a fade.
        if (MathF.Abs(GetDirection(delta)) >= minDistance) StartSequence(BlendOverTime());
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
            // Capped so alphas stay within 0 to 1: frames of 0.2 s give 0.4, 0.8, then 1 rather
            // than 1.2.
            t = MathF.Min(t + Time.DeltaTime / FADE_TIME, 1);
            SetAlpha(1 - t);
            next.SetAlpha(t);
            yield return Wait.EndOfFrame;
        }
        // A second fade started meanwhile may have written its own, earlier alphas since; the fade ends on exact ones.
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
