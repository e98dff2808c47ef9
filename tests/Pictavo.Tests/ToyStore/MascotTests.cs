/*
 * Checks how the mascot's pupils follow the device, and the layer names its eyes rely on. Clamp
 * and Combine are tested as plain calculations on texture offsets, and a running scene then shows
 * that the eye material's offset really changes. The last test covers the lookup between layer
 * names, numbers and masks.
 */
using System.Numerics;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.ToyStore;

[Collection("Static app state")]
public sealed class MascotTests
{
    /// <summary>
    /// The cases give a range of -0.11 to 0.19 across and -0.22 to 0.16 up and down. Each axis is
    /// held separately, and an offset inside the range passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0.19f, 0f)]
    [InlineData(-0.5f, 0f, -0.11f, 0f)]
    [InlineData(0f, 0.2f, 0f, 0.16f)]
    [InlineData(0f, -0.3f, 0f, -0.22f)]
    [InlineData(0.1f, -0.1f, 0.1f, -0.1f)]
    public void AnOffsetBeyondTheRange_IsHeldAtItsEdge(float u, float v, float heldU, float heldV) =>
        Assert.Equal(new Vector2(heldU, heldV), PumkoGazeController.Clamp(new Vector2(u, v)));

    [Fact]
    public void OneEyeSeeingTheTarget_GivesBothEyesTheSameOffset_NeitherLeavesThemBe()
    {
        var seen = new Vector2(0.1f, 0.05f);
        var currentLeft = new Vector2(0.02f, 0f);
        var currentRight = new Vector2(-0.04f, 0.01f);
        // When both eyes see the target, each keeps its own offset.
        Assert.Equal((seen, new Vector2(0.03f, 0)), PumkoGazeController.Combine(true, seen, true, new Vector2(0.03f, 0), currentLeft, currentRight));
        var (l, r) = PumkoGazeController.Combine(true, seen, false, default, currentLeft, currentRight)!.Value;
        Assert.Equal(l, r);
        // The seen offset is shifted by the difference between the eyes' current offsets: 0.1 +
        // (-0.04 - 0.02) = 0.04 across and 0.05 + (0.01 - 0) = 0.06 up.
        Assert.Equal(0.04f, l.X, 5);
        Assert.Equal(0.06f, l.Y, 5);
        var (l2, r2) = PumkoGazeController.Combine(false, default, true, new Vector2(0.18f, 0), currentLeft, currentRight)!.Value;
        Assert.Equal(l2, r2);
        // The same sum from the right eye gives 0.18 + 0.06 = 0.24, which is held at the edge,
        // 0.19.
        Assert.Equal(0.19f, l2.X, 5);
        Assert.Null(PumkoGazeController.Combine(false, default, false, default, currentLeft, currentRight));
    }

    [Fact]
    public void ThePupils_FollowTheDevice_AsTheVisitorWalksRoundTheCard()
    {
        using var f = TowerTests.Playing();
        var pumko = f.Manager.magblokSceneContainer!.Transform.Find("MagblokPumko")!.SceneObject;
        var gaze = pumko.GetComponent<PumkoGazeController>()!;
        f.Seconds(0.5f);
        Assert.True(gaze.leftEyeActive || gaze.rightEyeActive);
        var eye = (MeshRenderer)gaze.LeftEyeRenderer!;
        var before = eye.SharedMaterial!.MainTextureOffset;
        // Turns the device 35 degrees round the card; half a second is then enough for the pupils
        // to move.
        f.Tracker.Device.Yaw += 35;
        f.Seconds(0.5f);
        var after = eye.SharedMaterial!.MainTextureOffset;
        Assert.NotEqual(before, after);
        Assert.Equal(PumkoGazeController.EyesLayerName, f.Engine.GetOrAddModule<LayerNames>().LayerToName(eye.SceneObject.Layer));
    }

    [Fact]
    public void LayerNames_MapBothWays_AndMaskByName()
    {
        using var f = new QuillstoneFixture();
        var layers = f.Engine.GetOrAddModule<LayerNames>();
        int eyes = layers.NameToLayer("PumkoEyes");
        Assert.InRange(eyes, 1, 31);
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(-1, layers.NameToLayer("Nowhere"));
        // The unknown name adds no bit to the mask, and Default, layer 0, adds the 1.
        Assert.Equal(1 << eyes | 1, layers.GetMask("PumkoEyes", "Default", "Nowhere"));
        Assert.Throws<InvalidOperationException>(() => layers.Define(eyes + 1, "PumkoEyes"));
        // Masks have 32 bits, so 31 is the last layer number.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Define(32, "Far"));
    }
}
