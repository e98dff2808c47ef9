/*
 * Small scene behaviours that change how things look without touching the capture run. Two of them
 * compute a texture offset from the engine's clock on each update, one to step through a sprite
 * sheet and one to follow looping curves, so they keep no playback position of their own. The
 * others assign render queues once and forward touches or calls to an animator.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.App.Coloring;

/// <summary>Plays a sprite sheet on an interface raw image, left to right and top to bottom.</summary>
public sealed class AnimatedRawImage : Behaviour
{
    public int uvAnimationTileX = 24;
    public int uvAnimationTileY = 1;
    public float framesPerSecond = 10f;
    private Material? _material;

    protected override void Start()
    {
        var image = GetComponent<RawImage>();
        if (image == null) return;
        // Works on a material of its own, so the changing scale and offset do not reach other
        // users of the image's material. Without one, an unlit material showing the image's
        // texture is made.
        _material = image.Material != null
            ? new Material(image.Material)
            : new Material(BuiltinShaders.UnlitTexture) { MainTexture = image.Texture };
        image.Material = _material;
        Apply(Time.Now);
    }

    protected override void Update() => Apply(Time.Now);

    private void Apply(float time)
    {
        if (_material == null) return;
        _material.SetTextureScale(Material.MainTextureProperty, new Vector2(1f / uvAnimationTileX, 1f / uvAnimationTileY));
        _material.SetTextureOffset(Material.MainTextureProperty, TileOffset(FrameAt(time)));
    }

    internal int FrameAt(float time)
    {
        // At least one frame, because a tile count of zero would make the remainder below divide
        // by zero. With 24 tiles at 10 frames per second, 2.5 s gives 25 % 24 = frame 1.
        int frames = Math.Max(1, uvAnimationTileX * uvAnimationTileY);
        return (int)(time * framesPerSecond) % frames;
    }

    /// <summary>
    /// V grows upwards, so the top row has the largest offset. On a 4 by 2 sheet, index 0 gives (0,
    /// 0.5) and index 5, column 1 of row 1, gives (0.25, 0).
    /// </summary>
    internal Vector2 TileOffset(int index) => new(
        (float)(index % uvAnimationTileX) / uvAnimationTileX,
        1f - 1f / uvAnimationTileY - (float)(index / uvAnimationTileX) / uvAnimationTileY);
}

/// <summary>Scrolls a texture of its renderer's material along two looping curves.</summary>
public sealed class AnimateTilingUV : Behaviour
{
    public string textureName = Material.MainTextureProperty;
    public AnimationCurve animationCurveX = AnimationCurve.EaseInOut(0, 0, 1, 0);
    public AnimationCurve animationCurveY = AnimationCurve.EaseInOut(0, 0, 1, 0);

    protected override void Update()
    {
        if (GetComponent<MeshRenderer>()?.Material is not { } material) return;
        float t = Time.Now;
        material.SetTextureOffset(textureName, new Vector2(Loop(animationCurveX, t), Loop(animationCurveY, t)));
    }

    private static float Loop(AnimationCurve curve, float t)
    {
        // The last key's time is the loop length: with 1, a time of 2.25 is read at 0.25. An empty
        // curve, or one ending at zero, is read at 0, which avoids a remainder by zero.
        float end = curve.Length > 0 ? curve.Keys[^1].Time : 0f;
        return curve.Evaluate(end > 0 ? t % end : 0f);
    }
}

/// <summary>Sets the render queues of its renderer's materials, in order, once created.</summary>
public sealed class SetRenderQueue : Behaviour
{
    public int[] m_queues = [3000];

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return;
        var materials = renderer.Materials;
        // Stops at the shorter of the two arrays, so surplus materials keep their queue; an empty
        // slot still uses up its entry.
        for (int i = 0; i < materials.Length && i < m_queues.Length; i++)
        {
            if (materials[i] is { } m) m.RenderQueue = m_queues[i];
        }
    }
}

/// <summary>The apple's animations: crawl in when touched, crawl out and hello when asked.</summary>
public sealed class Apple_Anim_Master_Controller : Behaviour
{
    public string crawlInTriggerName = "";
    public string crawlOutTriggerName = "";
    public string helloTriggerName = "";
    private Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void OnPointerDown() => _animator?.SetTrigger(crawlInTriggerName);

    /// <summary>
    /// Sets a bool, unlike the other two animations, and nothing in this class sets it back to
    /// false.
    /// </summary>
    public void TriggerCrawlOut() => _animator?.SetBool(crawlOutTriggerName, true);

    public void TriggerHello() => _animator?.SetTrigger(helloTriggerName);
}
