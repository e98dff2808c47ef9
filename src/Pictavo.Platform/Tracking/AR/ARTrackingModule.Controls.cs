using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Platform.Tracking;

public sealed partial class ARTrackingModule
{
    public const string HintText =
        "Right-drag: orbit   Middle-drag or W A S D: move   Wheel: closer / farther   Q / E: tilt\n" +
        "1-9: lay a card on or off the table   T: shaky hand   P: colour the page   F1: hide this help";

    private Text? _hint;
    private bool _hintVisible = true;

    /// <summary>True while the page view is open; the device controls wait meanwhile.</summary>
    public bool ControlsSuspended { get; set; }

    /// <summary>Keeps the device's help off screen (while a picture for sharing is taken, say).</summary>
    public bool HintSuppressed
    {
        get => _hintSuppressed;
        set
        {
            _hintSuppressed = value;
            if (value && _hint.Alive()) _hint!.SceneObject.SetActive(false);
        }
    }

    private bool _hintSuppressed;

    /// <summary>A scene's own line under the device's help (what its number keys lay down, say).</summary>
    public string? SceneHint
    {
        get => _sceneHint;
        set
        {
            _sceneHint = value;
            if (_hint.Alive()) _hint!.Value = FullHint;
        }
    }

    private string? _sceneHint;

    private string FullHint
    {
        get
        {
            string hint = Localisation.LocalisationService.Desktop(_engine, "DEVICE_HINT", HintText);
            return string.IsNullOrEmpty(_sceneHint) ? hint : hint + "\n" + _sceneHint;
        }
    }

    /// <summary>Keys a scene uses for itself; the device controls leave them alone (A then does not pan).</summary>
    public HashSet<Key> ReservedKeys { get; } = [];

    private void HandleDeviceControls()
    {
        var input = _engine.Input;
        EnsureHint();
        if (input.GetKeyDown(Key.F1)) _hintVisible = !_hintVisible;
        HandlePageViewKeys();
        // The device's help is beside the point while the page view covers the table.
        bool showHint = _hintVisible && !ControlsSuspended && !HintSuppressed;
        if (_hint.Alive() && _hint!.SceneObject.ActiveSelf != showHint) _hint.SceneObject.SetActive(showHint);
        if (ControlsSuspended) return;
        float dt = _engine.Time.UnscaledDeltaTime;
        var d = Device;
        if (input.GetMouseButton(MouseButton.Right))
        {
            d.Yaw += input.MouseDelta.X * 0.3f;
            d.Pitch -= input.MouseDelta.Y * 0.3f;
        }
        var pan = Vector2.Zero;
        if (input.GetMouseButton(MouseButton.Middle)) pan -= input.MouseDelta * (d.Distance * 0.0015f);
        float keyPan = d.Distance * 0.8f * dt;
        if (input.GetKey(Key.W)) pan.Y += keyPan;
        if (input.GetKey(Key.S)) pan.Y -= keyPan;
        if (input.GetKey(Key.D) && !ReservedKeys.Contains(Key.D)) pan.X += keyPan;
        if (input.GetKey(Key.A) && !ReservedKeys.Contains(Key.A)) pan.X -= keyPan;
        if (pan != Vector2.Zero) Move(pan.X, pan.Y);
        if (input.MouseScrollDelta != 0 && !input.PointerOverInterface) d.Distance *= MathF.Pow(0.9f, input.MouseScrollDelta);
        if (input.GetKey(Key.Q)) d.Tilt = Math.Clamp(d.Tilt - 40 * dt, -45, 45);
        if (input.GetKey(Key.E)) d.Tilt = Math.Clamp(d.Tilt + 40 * dt, -45, 45);
        if (input.GetKeyDown(Key.T)) d.Tremor = !d.Tremor;
        for (int i = 0; i < 9; i++)
        {
            if (!input.GetKeyDown(Key.Alpha1 + i) || i >= _targets.Count) continue;
            LayOnTable(_targets[i], !_targets[i].OnTable);
        }
    }

    /// <summary>Lays a printed page, card or marker on the table or takes it off, as the keys 1-9 do.</summary>
    public void LayOnTable(ImageTargetBehaviour target, bool on)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.OnTable = on;
        _engine.Log.Info($"Card '{target.TrackableName}' {(on ? "laid on" : "taken off")} the table.");
    }

    /// <summary>Moves the device's pivot across the table, right and away as the device faces.</summary>
    public void Move(float right, float away)
    {
        float yaw = Device.Yaw * MathUtil.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var side = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        Device.Pivot += side * right + forward * away;
    }

    /// <summary>
    /// Points the device straight down at a target, its top edge at the top of the feed. Without a distance
    /// the target fills about 70 % of the feed's height (less if its width would not fit).
    /// </summary>
    public void Aim(ImageTargetBehaviour target, float? distance = null)
    {
        var camera = Device.Camera;
        float focal = camera.Intrinsics.Fy;
        float d = distance ?? MathF.Max(focal * target.PhysicalSize.Y / (0.7f * camera.Height), focal * target.PhysicalSize.X / (0.9f * camera.Width));
        var forward = target.Transform.Forward;
        Device.Pivot = target.Transform.Position;
        Device.Yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        Device.Pitch = 90;
        Device.Tilt = 0;
        Device.Distance = d;
        Device.Update(0, null);
    }

    private void EnsureHint()
    {
        if (_hint.Alive() || _engine.Module<EventSystem>() == null) return;
        var canvas = _engine.CreateCanvas("ARHint", sortingOrder: 900);
        var rect = canvas.CreateElement("Hint", 1240, 80);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0);
        rect.AnchoredPosition = new Vector2(12, 8);
        _hint = rect.SceneObject.AddComponent<Text>();
        _hint.Value = FullHint;
        _hint.FontSize = 15;
        _hint.Color = new Color(1, 1, 1, 0.85f);
        _hint.Alignment = TextAnchor.LowerLeft;
        canvas.SceneObject.SetActive(true);
        rect.SceneObject.SetActive(_hintVisible);
    }
}
