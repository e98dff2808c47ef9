/*
 * Turns touches into paint strokes and topping stamps on CPU pixel arrays, and copies each changed
 * rectangle into the textures the cookie's materials show. LaunchDrawing has to run first: it
 * makes the textures, fills the arrays and loads the brush pixels. Update then casts a ray from
 * the first touch and passes the hit's texture coordinate to PaintDough or PaintTopping, as
 * isToppingMode decides. Both clip a rectangle, change the array inside it and call Upload; a
 * topping is also judged against the painted mask. HandOverTextures gives the textures away, so
 * that the next launch and OnDestroy leave them alone.
 */
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The cookie's drawing surface: a finger on the dough paints the shape mask, a release in topping mode stamps
/// a topping; both score. Three runtime textures per cookie: the mask, a copy of the dough pattern, the toppings.
/// </summary>
/// <remarks>
/// Each step touches only the brush- or stamp-sized rectangle and uploads its texture once. The textures of
/// a launch are released at the next launch unless a cookie on the tray shows them (it then owns them).
/// </remarks>
public sealed partial class CookieDrawer : Behaviour, IInspectDetails
{
    public const string CookieTextureProperty = "_CookieTexture", ShapeTextureProperty = "_ShapeTexture";

    public Camera? mainCamera;
    public Texture2D? cookieDoughTexture;
    public SceneObject? cookieDrawingDough, cookieDrawingToppings;
    public Texture2D? brushMaskTexture;
    public Animator? kitchenAnimator;
    public Texture2D[] chocolateChipsTexture = [], rainbowSugarTexture = [], shinyStarsTexture = [];

    public Texture2D? drawnCookieShapeTexture, drawnCookieDoughTexture, drawnCookieToppingsTexture;
    public Texture? currentDoughTexture;
    public Texture2D[] currentToppingTexture = [];
    public bool isToppingMode;
    /// <summary>
    /// Links one PaintDough call to the next: while true, the next call adds to the stroke; when
    /// false, it starts a new stroke from zero.
    /// </summary>
    public bool paintedDoughLastFrame;
    public Vector2 lastDoughTextureCoord;
    /// <summary>
    /// Measured in texture coordinates, not pixels, so 0.5 is half the width of the texture
    /// whatever its resolution.
    /// </summary>
    public float lengthDoughStroke;
    public int pointLevel;
    /// <summary>
    /// The share of the remaining darkness a full white brush pixel removes per step. At 0.6 a
    /// black mask pixel goes from 0 to 153, then to 214, since the second step adds only 0.4 × 0.6
    /// of 255.
    /// </summary>
    public float maxProportionOfBrushAdded = 0.6f;
    public int scoreDelta = 1;
    public float lengthPerPointLevel = 0.5f;

    // CPU copies of the two textures this component writes, so a step reads only its rectangle.
    private Color32[] _shape = [], _toppings = [];
    /// <summary>
    /// Read from brushMaskTexture at launch only, while its row length is taken from the texture at
    /// each step, so a brush of another size needs a new launch.
    /// </summary>
    private Color32[] _brush = [];
    /// <summary>
    /// Keyed by texture instance and filled on first use; later changes to a stamp's pixels are not
    /// picked up.
    /// </summary>
    private readonly Dictionary<Texture2D, Color32[]> _stampPixels = new(ReferenceEqualityComparer.Instance);
    private bool _texturesHandedOver;

    public void LaunchDrawing()
    {
        isToppingMode = false;
        var dough = MaterialOf(cookieDrawingDough);
        var toppings = MaterialOf(cookieDrawingToppings);
        // Has to come before the fields are overwritten below, as they hold the only references
        // this class keeps to the old textures. On the first launch they are null and nothing is
        // released.
        if (!_texturesHandedOver) ReleaseLaunchTextures();
        _texturesHandedOver = false;

        // Read before the slot is replaced further down. From the second launch on, the slot holds
        // the previous dough copy, so the mask takes the dough pattern's size, or 512 × 512 when
        // there was no pattern.
        var shapeSize = dough?.GetTexture(CookieTextureProperty) is { } cookie ? (cookie.Width, cookie.Height) : (512, 512);
        var toppingSize = toppings?.GetTexture(Pictavo.Engine.Rendering.Material.MainTextureProperty) is { } main ? (main.Width, main.Height) : shapeSize;
        drawnCookieShapeTexture = new Texture2D(shapeSize.Item1, shapeSize.Item2) { Name = "CookieShape", WrapMode = TextureWrapMode.Clamp };
        drawnCookieDoughTexture = cookieDoughTexture != null ? Copy(cookieDoughTexture) : null;
        drawnCookieToppingsTexture = new Texture2D(toppingSize.Item1, toppingSize.Item2) { Name = "CookieToppings", WrapMode = TextureWrapMode.Clamp };

        // Each texture is filled by its own size: the topping layer need not match the mask.
        _shape = new Color32[drawnCookieShapeTexture.Width * drawnCookieShapeTexture.Height];
        // Opaque black has grey 0, below the 0.5 that counts as dough, so the cookie starts
        // unpainted.
        Array.Fill(_shape, new Color32(0, 0, 0, 255));
        // The zeroed array is fully transparent, which Stamp reads as free of earlier toppings.
        _toppings = new Color32[drawnCookieToppingsTexture.Width * drawnCookieToppingsTexture.Height];
        drawnCookieShapeTexture.SetPixels32(_shape);
        drawnCookieShapeTexture.Apply(false);
        drawnCookieDoughTexture?.Apply(false);
        drawnCookieToppingsTexture.SetPixels32(_toppings);
        drawnCookieToppingsTexture.Apply(false);

        if (dough != null)
        {
            dough.SetTexture(ShapeTextureProperty, drawnCookieShapeTexture);
            dough.SetTexture(CookieTextureProperty, drawnCookieDoughTexture);
        }
        toppings?.SetTexture(Pictavo.Engine.Rendering.Material.MainTextureProperty, drawnCookieToppingsTexture);
        currentDoughTexture = cookieDoughTexture;
        currentToppingTexture = chocolateChipsTexture;
        _brush = brushMaskTexture?.GetPixels32() ?? [];
    }

    /// <summary>The textures now drawn belong to the cookie laid on the tray; the next launch makes new ones.</summary>
    public Texture2D[] HandOverTextures()
    {
        // The fields keep pointing at the textures, so painting before the next launch still
        // changes the cookie that was handed over. The array leaves out textures that were not
        // made, such as the dough copy without a pattern.
        _texturesHandedOver = true;
        return new[] { drawnCookieShapeTexture, drawnCookieDoughTexture, drawnCookieToppingsTexture }.OfType<Texture2D>().ToArray();
    }

    private void ReleaseLaunchTextures()
    {
        drawnCookieShapeTexture?.ReleaseGpuCopy();
        drawnCookieDoughTexture?.ReleaseGpuCopy();
        drawnCookieToppingsTexture?.ReleaseGpuCopy();
    }

    protected override void OnDestroy()
    {
        // Textures already handed over stay alive, because a cookie on the tray may still show
        // them.
        if (!_texturesHandedOver) ReleaseLaunchTextures();
    }

    public void OnClickSwitchToChocolateChips() => SwitchTopping(chocolateChipsTexture);
    public void OnClickSwitchToRainbowSugar() => SwitchTopping(rainbowSugarTexture);
    public void OnClickSwitchToShinyStars() => SwitchTopping(shinyStarsTexture);
    /// <summary>
    /// Keeps the current topping set, which is the chocolate chips after a launch; LaunchDrawing is
    /// what returns to dough mode.
    /// </summary>
    public void SwitchToTopingMode() => isToppingMode = true;

    private void SwitchTopping(Texture2D[] set)
    {
        isToppingMode = true;
        currentToppingTexture = set;
    }

    /// <summary>
    /// Hides the panel at once and leaves it to the sequence to bring it back 18 seconds later.
    /// </summary>
    public void OnClickValidateCookie()
    {
        kitchenAnimator?.SetTrigger("Cook");
        AudioManager.Instance?.SinglePlay(SinglePlaySounds.clipKitchenBaking);
        StartSequence(nameof(DelayedFinishedCooking));
        GUIManager.Instance?.ShowKitchenUI(false);
    }

    private IEnumerator<Wait?> DelayedFinishedCooking()
    {
        yield return Wait.Seconds(18);
        GUIManager.Instance?.KitchenUISetWaitingToStart();
    }

    protected override void Update()
    {
        if (mainCamera == null || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        // A finger on a button (a topping, validate) is not on the cookie under it.
        if (Input.PointerOverInterface)
        {
            AudioManager.Instance?.StopPlay(ContinuousPlaySounds.sourceKitchenPaint);
            return;
        }
        var physics = Engine.Module<PhysicsModule>();
        if (physics == null || !physics.Raycast(mainCamera.ScreenPointToRay(touch.Position), out var hit))
        {
            AudioManager.Instance?.StopPlay(ContinuousPlaySounds.sourceKitchenPaint);
            return;
        }
        // A finger that rests still counts as held, so the dough under it goes on whitening each
        // frame without adding stroke length. Toppings ignore this and wait for the release, which
        // gives one stamp per touch.
        bool held = touch.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        if (!isToppingMode)
        {
            if (held)
            {
                PaintDough(hit.TextureCoord);
                AudioManager.Instance?.StartPlay(ContinuousPlaySounds.sourceKitchenPaint);
            }
            else
            {
                AudioManager.Instance?.StopPlay(ContinuousPlaySounds.sourceKitchenPaint);
                paintedDoughLastFrame = false;
            }
        }
        else if (touch.Phase == TouchPhase.Ended) PaintTopping(hit.TextureCoord);
    }

    /// <summary>
    /// Scores the stroke first, then whitens the mask around the point. Without a launched mask it
    /// only ends the stroke.
    /// </summary>
    public void PaintDough(Vector2 textureCoord)
    {
        if (drawnCookieShapeTexture == null)
        {
            paintedDoughLastFrame = false;
            return;
        }
        if (paintedDoughLastFrame) lengthDoughStroke += Vector2.Distance(textureCoord, lastDoughTextureCoord);
        else
        {
            lengthDoughStroke = 0;
            pointLevel = 0;
        }
        lastDoughTextureCoord = textureCoord;
        // The surplus carries over and a call raises at most one level. With 0.5 per level, three
        // moves of 0.2 make 0.6, which scores level 1 and leaves 0.1. Each level adds its own
        // number, so an unbroken stroke of length 1.0 earns 1 + 2 = 3 points.
        if (lengthDoughStroke >= lengthPerPointLevel)
        {
            lengthDoughStroke -= lengthPerPointLevel;
            pointLevel += 1;
            ScoreManager.Instance?.AddToScore(Toy.Kitchen, pointLevel);
        }
        int w = cookieDoughTexture?.Width ?? drawnCookieShapeTexture.Width, h = cookieDoughTexture?.Height ?? drawnCookieShapeTexture.Height;
        int x = (int)(textureCoord.X * w), y = (int)(textureCoord.Y * h);
        // Cleared first, so that a point outside the drawable area breaks the stroke and the next
        // call starts again at level 0.
        paintedDoughLastFrame = false;
        // For a pattern 1024 wide this accepts x from 201 to 829 and y from 71 to 889.
        if (InDrawableArea(x, y, drawnCookieDoughTexture?.Width ?? w))
        {
            paintedDoughLastFrame = true;
            // A rectangle comes back only when a brush texture exists, which the null-forgiving
            // access below relies on.
            if (BrushRect(x, y) is { } r)
            {
                PaintBrush(_shape, drawnCookieShapeTexture.Width, _brush, brushMaskTexture!.Width, brushMaskTexture.Height, x, y, maxProportionOfBrushAdded, r);
                Upload(drawnCookieShapeTexture, _shape, r);
            }
        }
        GUIManager.Instance?.KitchenUISetAddingToppings();
    }

    /// <summary>
    /// Stamps a random texture of the current set centred on the point. The sound plays and the
    /// panel moves on to finishing even when the point lies outside the drawable area.
    /// </summary>
    public void PaintTopping(Vector2 textureCoord)
    {
        AudioManager.Instance?.SinglePlayVolumePitch(SinglePlaySounds.clipKitchenPutTopping, 0.8f, 1.0f, 0.8f, 1.1f);
        if (drawnCookieToppingsTexture == null) return;
        if (currentToppingTexture.Length > 0)
        {
            var stamp = currentToppingTexture[Random.Range(0, currentToppingTexture.Length)];
            int tw = drawnCookieToppingsTexture.Width, th = drawnCookieToppingsTexture.Height;
            int x = (int)(textureCoord.X * tw), y = (int)(textureCoord.Y * th);
            if (InDrawableArea(x, y, tw))
            {
                // A stamp 64 wide at x = 300 covers columns 268 to 331, less at the texture's
                // edge.
                var r = ClipRect(x, y, stamp.Width / 2, stamp.Height / 2, tw, th);
                // The topping is drawn even where it is badly placed; only the points depend on
                // the result.
                bool wellPlaced = Stamp(_toppings, tw, _shape, drawnCookieShapeTexture?.Width ?? 0, drawnCookieShapeTexture?.Height ?? 0,
                    StampPixels(stamp), stamp.Width, stamp.Height, x, y, r);
                if (!r.IsEmpty) Upload(drawnCookieToppingsTexture, _toppings, r);
                // An empty rectangle scores too: a stamp one pixel wide has half width 0, so no
                // pixel is tested or drawn.
                if (wellPlaced || r.IsEmpty) ScoreManager.Instance?.AddToScore(Toy.Kitchen, scoreDelta);
            }
        }
        GUIManager.Instance?.KitchenUISetFinishing();
    }

    private Color32[] StampPixels(Texture2D stamp)
    {
        if (!_stampPixels.TryGetValue(stamp, out var pixels)) _stampPixels[stamp] = pixels = stamp.GetPixels32();
        return pixels;
    }

    /// <summary>
    /// Null when there is no brush or mask, or when clipping to the mask leaves nothing.
    /// </summary>
    private PixelRect? BrushRect(int x, int y)
    {
        if (brushMaskTexture == null || drawnCookieShapeTexture == null) return null;
        var r = ClipRect(x, y, brushMaskTexture.Width / 2, brushMaskTexture.Height / 2, drawnCookieShapeTexture.Width, drawnCookieShapeTexture.Height);
        return r.IsEmpty ? null : r;
    }

    /// <summary>
    /// Expects an array laid out with the texture's own width as row length. For a texture 512 wide
    /// and a rectangle starting at (10, 5), the first row is copied from index 5 × 512 + 10 = 2570.
    /// </summary>
    private static void Upload(Texture2D texture, Color32[] pixels, PixelRect r)
    {
        var block = new Color32[r.Width * r.Height];
        for (int row = 0; row < r.Height; row++)
            Array.Copy(pixels, (r.Y0 + row) * texture.Width + r.X0, block, row * r.Width, r.Width);
        texture.SetPixels32(r.X0, r.Y0, r.Width, r.Height, block);
        texture.Apply(false);
    }

    /// <summary>
    /// Gives the shared material, so textures set on it show on everything else drawn with that
    /// material.
    /// </summary>
    private static Material? MaterialOf(SceneObject? o) => o.Alive() ? (o!.GetComponent<Renderer>() as MeshRenderer)?.SharedMaterial : null;

    /// <summary>
    /// Leaves the copy without Apply; LaunchDrawing calls it once the other textures are filled.
    /// </summary>
    private static Texture2D Copy(Texture2D source)
    {
        var copy = new Texture2D(source.Width, source.Height) { Name = source.Name + " (cookie)", WrapMode = source.WrapMode };
        copy.SetPixels32(source.GetPixels32());
        return copy;
    }

    public string InspectDetails() =>
        $"mode {(isToppingMode ? "toppings" : "dough")}, stroke {lengthDoughStroke:0.###}, level {pointLevel}, dough pixels {CountDough()}";

    /// <summary>
    /// Uses the same 0.5 threshold as Stamp, and walks the whole mask at each inspection.
    /// </summary>
    private int CountDough()
    {
        int n = 0;
        foreach (var p in _shape) if (Gray(p) >= 0.5f) n++;
        return n;
    }
}
