using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Museum;

/// <summary>
/// A part of the painting that paint bullets repaint. A bullet calls <see cref="Colorize"/> with the paint colour
/// and the world point where the gun's ray met the part.
/// </summary>
public abstract class PaintCollider : Behaviour
{
    public const float FADE_TIME = 0.5f;
    public const string HueProperty = "_hue";

    protected Renderer? renderer;
    protected AudioSource? audioSource;
    public AudioEvent? splatAudio;

    /// <summary>Set when a required piece of the scene data is missing: the part then ignores every hit.</summary>
    protected bool inert;

    protected sealed override void Start()
    {
        OnStart();
        string? missing = MissingPiece();
        if (missing == null) return;
        inert = true;
        Log.Error($"{GetType().Name} on '{Name}': {missing}; the part cannot be repainted.", this);
    }

    /// <summary>The base set-up: the renderer and audio source of its own object.</summary>
    protected virtual void OnStart()
    {
        renderer = GetComponent<Renderer>();
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>What required piece is missing, or none; checked when first active.</summary>
    protected virtual string? MissingPiece() => null;

    /// <summary>Plays the splat sound, restarting it on every hit.</summary>
    public virtual void Colorize(Color c, Vector3 hitPos)
    {
        if (splatAudio.Alive() && audioSource.Alive()) splatAudio!.Play(audioSource!);
    }

    /// <summary>
    /// Fades the materials from the first one's colour to <paramref name="c"/> over half a second, whatever the frame
    /// rate, and ends by writing <paramref name="c"/> itself.
    /// </summary>
    protected IEnumerator<Wait?> FadeMaterials(Color c, params Material?[] targets)
    {
        if (targets.Length == 0 || targets[0] == null) yield break;
        var start = targets[0]!.Color;
        float t = 0;
        while (t < 1)
        {
            Write(targets, Color.Lerp(start, c, t));
            t += Time.DeltaTime / FADE_TIME;
            yield return Wait.EndOfFrame;
        }
        Write(targets, c);
    }

    private static void Write(Material?[] targets, Color c)
    {
        foreach (var m in targets)
            if (m != null) m.Color = c;
    }

    protected static Material? SharedOf(Renderer? r) => r switch
    {
        MeshRenderer m => m.SharedMaterial,
        SpriteRenderer s => s.SharedMaterial,
        _ => null,
    };
}

/// <summary>Fades its own copy of its material to the paint colour.</summary>
public sealed class PaintColliderColor : PaintCollider
{
    protected override string? MissingPiece() => renderer is MeshRenderer ? null : "no mesh renderer on the same object";

    public override void Colorize(Color c, Vector3 hitPos)
    {
        base.Colorize(c, hitPos);
        if (!inert) StartSequence(ColorizeOverTime(c));
    }

    public IEnumerator<Wait?> ColorizeOverTime(Color c) => FadeMaterials(c, (renderer as MeshRenderer)?.Material);
}

/// <summary>Fades its shared material and those of its group together, so every part using them changes.</summary>
public sealed class PaintColliderHue : PaintCollider
{
    public Color hue = Color.White;
    public PaintColliderHue[] groupColliders = [];
    private float hueValue;

    protected override void OnStart()
    {
        base.OnStart();
        hueValue = hue.ToHsv().H / 360f;
        if (SharedOf(renderer) is { } m)
        {
            m.SetFloat(HueProperty, hueValue);
            m.Color = hue;
        }
    }

    protected override string? MissingPiece() => SharedOf(renderer) == null ? "no renderer with a material on the same object" : null;

    /// <summary>Its own shared material, for the group's fades.</summary>
    internal Material? SharedMaterial => SharedOf(renderer ?? GetComponent<Renderer>());

    public override void Colorize(Color c, Vector3 hitPos)
    {
        base.Colorize(c, hitPos);
        if (inert) return;
        StartSequence(ColorizeOverTime(c));
        foreach (var member in groupColliders)
            if (member.Alive()) StartSequence(FadeMaterials(c, member.SharedMaterial));
    }

    public IEnumerator<Wait?> ColorizeOverTime(Color c) => FadeMaterials(c, SharedOf(renderer));
}

/// <summary>One fade over the shared materials of several renderers (all hairstyles at once, say).</summary>
public sealed class PaintColliderMultiple : PaintCollider
{
    public Color hue = Color.White;
    private float hueValue;
    public Renderer[] renderers = [];

    protected override void OnStart()
    {
        base.OnStart();
        hueValue = hue.ToHsv().H / 360f;
        foreach (var r in renderers)
        {
            if (SharedOf(r) is not { } m) continue;
            m.SetFloat(HueProperty, hueValue);
            m.Color = hue;
        }
    }

    protected override string? MissingPiece() => renderers.Length == 0 || !renderers[0].Alive() ? "no renderers to repaint" : null;

    public override void Colorize(Color c, Vector3 hitPos)
    {
        base.Colorize(c, hitPos);
        if (!inert) StartSequence(ColorizeOverTime(c));
    }

    public IEnumerator<Wait?> ColorizeOverTime(Color c) => FadeMaterials(c, [.. renderers.Select(SharedOf)]);
}
