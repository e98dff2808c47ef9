using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI.Immediate;
using Pictavo.Platform.Tween;

namespace Pictavo.App.Shell;

/// <summary>
/// The gallery's immediate-mode panel at the right edge: frame figures, a switch for the spinning shapes, a slider
/// for the painted material's blend and a button that opens or closes the pop-up.
/// </summary>
public sealed class GalleryPanel : Behaviour
{
    public const string BlendProperty = "_Blend";

    /// <summary>Shapes whose spin the switch turns on and off (scene data).</summary>
    public List<Rotator> spinners = [];

    /// <summary>The painted-character material whose blend the slider sets (scene data).</summary>
    public Material? paintedMaterial;

    /// <summary>The pop-up's opening tween (scene data).</summary>
    public Tweener? popUp;

    /// <summary>Panel size in pixels at a 720-pixel-high screen; it scales with the screen height.</summary>
    public float width = 220f;
    public float height = 300f;
    public float margin = 20f;

    /// <summary>The panel's backing, a shade lighter than the skin's box so it stands out from a dark scene.</summary>
    public Color32 backing = new(52, 58, 74, 235);

    [NotCopied] private float _smoothedFrameTime;
    [NotCopied] private GuiStyle? _boxStyle;

    // Each pass of a frame shows the same readings: their texts are made when a reading changes, not per pass.
    [NotCopied] private (long Frame, string Text) _frameLabel = (-1, "");
    [NotCopied] private (int Fps, string Text) _fpsLabel = (-1, "");
    [NotCopied] private (float Blend, string Text) _blendLabel = (float.NaN, "");

    public bool Spinning => spinners.Count > 0 && spinners.All(s => s.Alive() && s.Enabled);

    /// <summary>Plays the pop-up towards its other end; pressed again mid-way it turns back.</summary>
    public void TogglePopUp()
    {
        if (!popUp.Alive()) return;
        if (popUp!.Enabled) popUp.direction = popUp.direction == TweenDirection.Forward ? TweenDirection.Back : TweenDirection.Forward;
        else popUp.Enabled = true;
    }

    public void SetSpinning(bool on)
    {
        foreach (var s in spinners)
            if (s.Alive()) s.Enabled = on;
    }

    private GuiStyle BoxStyle()
    {
        var style = Gui.Skin.Box.Clone();
        var texture = new Texture2D(1, 1) { Name = "gallery panel backing" };
        texture.SetPixel(0, 0, backing);
        texture.Apply();
        style.Normal.Background = texture;
        return style;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _smoothedFrameTime = _smoothedFrameTime <= 0 ? dt : _smoothedFrameTime + (dt - _smoothedFrameTime) * 0.05f;
    }

    private string FpsLabel(int fps)
    {
        if (_fpsLabel.Fps != fps) _fpsLabel = (fps, $"{fps} frames per second");
        return _fpsLabel.Text;
    }

    protected override void OnGui()
    {
        float scale = Screen.Height / 720f;
        float w = width * scale, h = height * scale;
        var area = new Rect(Screen.Width - w - margin * scale, Screen.Height - h - margin * scale, w, h);
        Gui.Box(area, "", _boxStyle ??= BoxStyle());
        GuiLayout.BeginArea(new Rect(area.X + 10, area.Y + 8, area.Width - 20, area.Height - 16));
        GuiLayout.BoldLabel("Immediate mode");
        long frame = Time.FrameCount;
        if (_frameLabel.Frame != frame) _frameLabel = (frame, $"Frame {frame}");
        GuiLayout.Label(_frameLabel.Text);
        GuiLayout.Label(_smoothedFrameTime > 0 ? FpsLabel((int)MathF.Round(1f / _smoothedFrameTime, MidpointRounding.AwayFromZero)) : "measuring...");
        GuiLayout.Space(6);
        bool spin = GuiLayout.Toggle(Spinning, "Spin the shapes");
        if (spin != Spinning) SetSpinning(spin);
        if (paintedMaterial != null)
        {
            float blend = paintedMaterial.GetFloat(BlendProperty);
            if (!_blendLabel.Blend.Equals(blend)) _blendLabel = (blend, $"Painted blend {blend:0.00}");
            GuiLayout.Label(_blendLabel.Text);
            float next = GuiLayout.HorizontalSlider(blend, 0f, 1f);
            if (next != blend) paintedMaterial.SetFloat(BlendProperty, next);
        }
        GuiLayout.Space(6);
        if (GuiLayout.Button("Open / close the pop-up")) TogglePopUp();
        GuiLayout.EndArea();
    }
}
