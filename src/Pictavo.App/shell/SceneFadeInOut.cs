using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.App.Shell;

/// <summary>
/// A full-screen coloured overlay that fades away (<see cref="FadeIn"/>) or up to <see cref="fadeColor"/>
/// (<see cref="FadeOut"/>). It steps on the repaint pass only, so pointer and key passes of the same frame do not
/// speed it up; each pass closes a fraction of the remaining distance that grows with the time since the fade began.
/// </summary>
public sealed class SceneFadeInOut : Behaviour
{
    public float startTime;
    public bool fadeIn = true;

    /// <summary>A fade is running; set in the scene data so that the scene fades in at start.</summary>
    public bool fading;

    public Color fadeColor = new(0, 0, 0, 1);
    public AnimationCurve fadeInCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve fadeOutCurve = AnimationCurve.Linear(0, 0, 1, 1);

    [NotCopied] private Color _color;
    [NotCopied] private Rect _overlay;
    [NotCopied] private Texture2D? _white;

    public float fadeInDuration => LastKeyTime(fadeInCurve);
    public float fadeOutDuration => LastKeyTime(fadeOutCurve);

    /// <summary>The overlay's colour now.</summary>
    public Color CurrentColor => _color;

    private static float LastKeyTime(AnimationCurve curve) => curve.Length == 0 ? 0f : curve.Keys[^1].Time;

    protected override void Awake()
    {
        _overlay = new Rect(0, 0, Screen.Width, Screen.Height);
        _color = fadeColor;
    }

    public void FadeIn()
    {
        _color = fadeColor;
        fadeIn = true;
        fading = true;
        startTime = Time.Now;
    }

    public void FadeOut()
    {
        _color = new Color(0, 0, 0, 0);
        fadeIn = false;
        fading = true;
        startTime = Time.Now;
    }

    /// <summary>One step of the fade, as a repaint pass makes it (tests call it directly).</summary>
    public void Step()
    {
        if (!fading) return;
        float elapsed = Time.Now - startTime;
        if (fadeIn)
        {
            float s = Math.Clamp(fadeInCurve.Evaluate(elapsed) * Time.DeltaTime, 0f, 1f);
            _color = Lerp(_color, new Color(0, 0, 0, 0), s);
            if (_color.A <= 0.001f) fading = false;
        }
        else
        {
            float s = Math.Clamp(fadeOutCurve.Evaluate(elapsed) * Time.DeltaTime, 0f, 1f);
            _color = Lerp(_color, fadeColor, s);
            if (_color.A >= 0.999f) fading = false;
        }
    }

    private static Color Lerp(Color a, Color b, float s) =>
        new(a.R + (b.R - a.R) * s, a.G + (b.G - a.G) * s, a.B + (b.B - a.B) * s, a.A + (b.A - a.A) * s);

    protected override void OnGui()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        Step();
        if (_color.A <= 0f) return;
        // The overlay follows the window when it is resized.
        _overlay = new Rect(0, 0, Screen.Width, Screen.Height);
        var previous = Gui.Color;
        Gui.Color = _color;
        Gui.DrawTexture(_overlay, _white ??= WhiteTexture());
        Gui.Color = previous;
    }

    private static Texture2D WhiteTexture()
    {
        var t = new Texture2D(1, 1) { Name = "fade overlay" };
        t.SetPixel(0, 0, Color32.White);
        t.Apply();
        return t;
    }
}
