using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Coloring;

/// <summary>
/// A page's 3D character: owns its lookup template and two alternating textures. New texels go into the
/// texture not on display, which is then cross-faded in over 2 seconds.
/// </summary>
public class PaintedObjectBehaviour : ARObjectBehaviour, ITrackableEventHandler
{
    public const string MainTexProperty = "_MainTex";
    public const string Tex2Property = "_Tex2";
    public const string BlendProperty = "_Blend";

    public MeshRenderer[] paintedObjectRenderers = [];
    public Texture2D? uvTemplate;
    public Texture2D? dominantMask;
    [NotCopied] public Texture2D? texture;
    [NotCopied] public Texture2D? texture2;
    [NotCopied] public Color32[] texturePixels = [];
    public int mayaRenderHeight = 4096;
    public int mayaRenderWidth = 4096;
    [NotCopied] public Color32[] uvTemplatePixel = [];
    public int uvTemplateHeight;
    public int uvTemplateWidth;
    [NotCopied] public PolyMesh? polyMesh;

    /// <summary>Which texture gets the next capture: true = <see cref="texture"/>, false = <see cref="texture2"/>.</summary>
    public bool direction = true;

    /// <summary>The texture the last completed fade ended on (none before the first).</summary>
    public Texture2D? DisplayedTexture { get; private set; }

    public string TrackableName => imageTarget?.TrackableName ?? "";

    protected override void Start()
    {
        foreach (var r in paintedObjectRenderers) _ = r.Material;
        if (uvTemplate != null)
        {
            uvTemplatePixel = SharedPixels.Of(uvTemplate);
            uvTemplateWidth = uvTemplate.Width;
            uvTemplateHeight = uvTemplate.Height;
        }
        // The two textures and the texels a capture fills are made by the first capture: until then the material
        // shows plain white.
        polyMesh = GetComponent<PolyMesh>();
        imageTarget?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy() => imageTarget?.UnregisterTrackableEventHandler(this);

    /// <summary>
    /// The texels captures fill, kept from capture to capture: nearly black and transparent (1, 1, 1, 1) until a
    /// capture fills them; made on first use.
    /// </summary>
    public Color32[] TexturePixels()
    {
        if (texturePixels.Length != uvTemplateWidth * uvTemplateHeight)
        {
            texturePixels = new Color32[uvTemplateWidth * uvTemplateHeight];
            Array.Fill(texturePixels, new Color32(1, 1, 1, 1));
        }
        return texturePixels;
    }

    public void SetPixels(Color32[] pixels)
    {
        var target = Side(direction);
        target.SetPixels32(pixels);
        target.Apply();
    }

    private Texture2D Side(bool first) => first ? texture ??= PaintedTexture(" texture") : texture2 ??= PaintedTexture(" texture2");

    private Texture2D PaintedTexture(string suffix) =>
        new(uvTemplateWidth, uvTemplateHeight, TextureFormat.ARGB32) { Name = Name + suffix, WrapMode = TextureWrapMode.Clamp };

    // The fade under way, so that a newer capture can settle it first instead of fighting over "_Blend".
    private bool _fading;
    private bool _fadeDirection;

    /// <summary>
    /// Ends a fade still under way at its end state (its blend reached, the direction turned), so the next
    /// capture fills the texture that is not on display.
    /// </summary>
    public void SettleFade()
    {
        if (!_fading) return;
        _fading = false;
        SetBlend(_fadeDirection ? 1 : 0);
        DisplayedTexture = _fadeDirection ? texture : texture2;
        direction = !_fadeDirection;
    }

    /// <summary>The cross-fade towards the texture that the last <see cref="SetPixels"/> filled.</summary>
    public IEnumerator<Wait?> FadeTexture()
    {
        bool d = direction;
        _fading = true;
        _fadeDirection = d;
        const float duration = 2f;
        float t = 0f, from = d ? 0 : 1, to = d ? 1 : 0;
        foreach (var r in paintedObjectRenderers)
        {
            var m = r.Material!;
            m.SetTexture(d ? MainTexProperty : Tex2Property, Side(d));
        }
        yield return Wait.EndOfFrame;
        while (t <= 1f)
        {
            if (!_fading || _fadeDirection != d) yield break;
            SetBlend(from + (to - from) * t);
            yield return Wait.EndOfFrame;
            t += Time.DeltaTime / duration;
        }
        if (!_fading || _fadeDirection != d) yield break;
        _fading = false;
        SetBlend(to);
        DisplayedTexture = d ? texture : texture2;
        direction = !direction;
    }

    private void SetBlend(float value)
    {
        foreach (var r in paintedObjectRenderers) r.Material!.SetFloat(BlendProperty, value);
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        var controller = AbstractARViewManager.Instance;
        if (controller == null) return;
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked) controller.TrackerFound(TrackableName);
        else controller.TrackerLost(TrackableName);
    }

    public virtual void SetTexture(Texture objtex)
    {
        foreach (var r in paintedObjectRenderers) r.Material!.MainTexture = objtex;
    }

    public virtual void SetTexture()
    {
        if (texture != null) SetTexture(texture);
    }

    /// <summary>Passes the page corners (normalised to the frame) to the material, near-left first.</summary>
    public void SetShader(Vector2[] uv, Texture tex)
    {
        foreach (var r in paintedObjectRenderers)
        {
            var m = r.Material!;
            m.MainTexture = tex;
            m.SetVector("_pointAB", new Vector4(uv[2].X, uv[2].Y, uv[1].X, uv[1].Y));
            m.SetVector("_pointCD", new Vector4(uv[3].X, uv[3].Y, uv[0].X, uv[0].Y));
        }
    }

    public void SetNodes() => polyMesh?.SetNodes(targetBounds);
}

/// <summary>The character with trousers: a second template fills the decal texture in the same pass.</summary>
public sealed class PaintedObjectBehaviourBluvo : PaintedObjectBehaviour
{
    public const string DecalProperty = "_Decal";

    public Texture2D? uvTemplatePants;
    [NotCopied] public Color32[] uvTemplatePixel2 = [];
    [NotCopied] public Color32[] texturePixels2 = [];
    public Texture2D? pants;

    protected override void Start()
    {
        base.Start();
        if (uvTemplatePants != null) uvTemplatePixel2 = SharedPixels.Of(uvTemplatePants);
    }

    /// <summary>The trousers' texels captures fill, kept from capture to capture; made on first use.</summary>
    public Color32[] TexturePixels2()
    {
        if (texturePixels2.Length != uvTemplateWidth * uvTemplateHeight) texturePixels2 = new Color32[uvTemplateWidth * uvTemplateHeight];
        return texturePixels2;
    }

    public void SetPixelPants(Color32[] pixels)
    {
        pants ??= new Texture2D(uvTemplateWidth, uvTemplateHeight, TextureFormat.RGB24) { Name = Name + " pants", WrapMode = TextureWrapMode.Clamp };
        pants.SetPixels32(pixels);
        pants.Apply();
        foreach (var r in paintedObjectRenderers) r.Material!.SetTexture(DecalProperty, pants);
    }
}
