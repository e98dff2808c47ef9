/*
 * Tests the components that turn a drag into a change of a part: bending, stretching, switching
 * hair, turning and scaling, cross-fading sprites and playing a sound. Each test builds an
 * inactive object, sets its fields and then activates it. It calls Drag with the movement of one
 * frame and, where the effect belongs to the release, EndDrag. Engine frames are run where
 * components must start up or a fade must advance.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Deformation;

namespace Pictavo.Tests.App.Museum;

public sealed class DragColliderTests : IDisposable
{
    private readonly MuseumTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("bend", 3f, -4f, DragCollider.DragModifierDirection.y, 0.5f, 10f, -90f, 90f, 7.5f)]  // sign from y, length 5
    [InlineData("stretch", 5f, 0f, DragCollider.DragModifierDirection.y, 0.1f, 0f, -1f, 1f, -0.5f)] // a zero component counts as down
    [InlineData("bend", 0f, 30f, DragCollider.DragModifierDirection.y, 1f, 50f, -10f, 10f, 10f)]   // started outside: clamped
    [InlineData("stretch", -2f, 9f, DragCollider.DragModifierDirection.x, 0.1f, 0.3f, 0f, 2f, 0f)]    // 0.3 - 0.92, clamped at the minimum
    public void BendAndStretch_MoveByTheWholeLength_SignedByTheSelectedComponent_AndStayInRange(
        string kind, float dx, float dy, DragCollider.DragModifierDirection direction, float multiplier, float start, float min, float max, float expected)
    {
        var o = _scene.Inactive("Part");
        o.AddComponent<MeshFilter>().SharedMesh = SegmentedMesh.Box(Vector3.Zero, Vector3.One, (1, 2, 1));
        MeshDeformer deformer = kind == "bend" ? o.AddComponent<BendDeformer>() : o.AddComponent<StretchDeformer>();
        deformer.Value = start;
        DragCollider drag = kind == "bend" ? o.AddComponent<DragColliderBend>() : o.AddComponent<DragColliderStretch>();
        drag.direction = direction;
        drag.multiplier = multiplier;
        drag.minAmount = min;
        drag.maxAmount = max;
        o.SetActive(true);
        _scene.Run(0.02f);
        // The whole length of the movement counts, and the chosen component only gives the sign.
        // For (3, -4) with multiplier 0.5 that is 10 - 5 * 0.5 = 7.5. Starting at 50, a move of 30
        // gives 80, which is clamped to 10.
        drag.Drag(new Vector3(dx, dy, 0));
        Assert.Equal(expected, deformer.Value, 4);
    }

    [Theory]
    [InlineData(2f, 0)]
    [InlineData(-2f, 1)]
    [InlineData(0.5f, 2)]
    public void HairFlick_SwitchesByTheLastFramesMovement_GoingRound(float lastX, int shown)
    {
        var hair = _scene.Inactive("Hair");
        var styles = Enumerable.Range(0, 3).Select(i =>
        {
            var s = _scene.Engine.CreateObject("Style" + i, hair.Transform);
            s.AddComponent<MeshFilter>();
            var r = s.AddComponent<MeshRenderer>();
            // Only the last style is visible, in agreement with the objectIdx of 2 set below.
            r.Enabled = i == 2;
            return (Renderer)r;
        }).ToArray();
        var switcher = hair.AddComponent<HairSwitcher>();
        switcher.objects = styles;
        switcher.objectIdx = 2;
        var drag = hair.AddComponent<DragColliderHairSwitcher>();
        hair.SetActive(true);
        _scene.Run(0.02f);
        // This large first movement must not count. If the total decided, the case ending with 0.5
        // would switch too.
        drag.Drag(new Vector3(40, 0, 0));
        drag.Drag(new Vector3(lastX, 0, 0));
        drag.EndDrag();
        // From index 2 of three styles, a move to the right wraps round to 0 and one to the left
        // gives 1. A last movement of 0.5 is too small and leaves 2.
        Assert.Equal(shown, switcher.objectIdx);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), styles.Select(r => r.Enabled));
    }

    [Theory]
    [InlineData(20f, 1f, 1.2f)]
    [InlineData(200f, 1f, 1.8f)]
    [InlineData(-90f, 1f, 0.6f)]
    public void RotateAndScale_TurnsAboutItsVerticalAndScalesUniformly_Clamped(float pinch, float scale, float expected)
    {
        var eye = _scene.Inactive("Eye");
        eye.Transform.LocalScale = new Vector3(scale);
        var drag = eye.AddComponent<DragColliderRotateAndScale>();
        drag.scaleMultiplier = 0.01f;
        drag.minAmount = 0.6f;
        drag.maxAmount = 1.8f;
        eye.SetActive(true);
        // The x part turns the object by that many degrees, and y times 0.01 is added to the
        // scale: 20 gives 1.2, while 200 would give 3 and is held at 1.8, and -90 would give 0.1
        // and is held at 0.6.
        drag.Drag(new Vector3(30, pinch, 0));
        Assert.Equal(new Vector3(expected), eye.Transform.LocalScale);
        Assert.Equal(30, eye.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Builds two sprites that name each other as next. The second starts transparent and inactive,
    /// so the fade itself has to activate it.
    /// </summary>
    private (DragColliderSpriteSwitcher First, DragColliderSpriteSwitcher Second) TwoSprites()
    {
        var a = _scene.Inactive("SpriteA");
        var b = _scene.Inactive("SpriteB");
        a.AddComponent<SpriteRenderer>();
        b.AddComponent<SpriteRenderer>().Color = new Color(1, 1, 1, 0);
        var first = a.AddComponent<DragColliderSpriteSwitcher>();
        var second = b.AddComponent<DragColliderSpriteSwitcher>();
        first.nextSprite = second;
        second.nextSprite = first;
        a.SetActive(true);
        _scene.Run(0.02f);
        return (first, second);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(7f)]
    [InlineData(1.5f)]
    public void SpriteCrossFade_LastsHalfASecond_AndEndsOnExactAlphas(float fps)
    {
        var (first, second) = TwoSprites();
        first.Drag(new Vector3(5, 0, 0));
        first.EndDrag();
        _scene.Run(0.45f, fps);
        // At 1.5 fps a single frame lasts about 0.67 s, longer than the whole fade, so there is no
        // moment midway to check.
        if (fps >= 7) Assert.True(first.SceneObject.ActiveSelf, "the fade ended early");
        _scene.Run(0.7f, fps);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        // The comparison is exact on purpose: a last frame that overshoots the half second must
        // still leave alphas of 0 and 1.
        Assert.Equal(0, first.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(1, second.GetComponent<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void SpriteCrossFade_StartedAgainMidway_StillLeavesTheNextSpriteOpaque()
    {
        var (first, second) = TwoSprites();
        first.Drag(new Vector3(5, 0, 0));
        first.EndDrag();
        _scene.Run(0.2f);
        // Ends the drag a second time, 0.2 s into the running fade. The two fades must not leave
        // the next sprite partly transparent or the first one active.
        first.EndDrag();
        _scene.Run(1f);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(1, second.GetComponent<SpriteRenderer>()!.Color.A);
    }

    /// <summary>
    /// Pairs each kind of part with the start of the error it should log, which names the
    /// component, the object and the missing piece.
    /// </summary>
    public static TheoryData<string, string> MissingPieces => new()
    {
        { "bend", "DragColliderBend on 'Part': no bend deformer on the same object" },
        { "stretch", "DragColliderStretch on 'Part': no stretch deformer on the same object" },
        { "sprite", "DragColliderSpriteSwitcher on 'Part': no next sprite" },
        { "hair", "DragColliderHairSwitcher on 'Part': no hair switcher in the scene" },
    };

    [Theory]
    [MemberData(nameof(MissingPieces))]
    public void APartMissingARequiredPiece_LogsOneErrorNamingIt_AndStaysInert(string kind, string message)
    {
        var o = _scene.Inactive("Part");
        // Added for every kind, so that the sprite case lacks only its next sprite and not the
        // renderer as well.
        o.AddComponent<SpriteRenderer>();
        DragCollider drag = kind switch
        {
            "bend" => o.AddComponent<DragColliderBend>(),
            "stretch" => o.AddComponent<DragColliderStretch>(),
            "sprite" => o.AddComponent<DragColliderSpriteSwitcher>(),
            _ => o.AddComponent<DragColliderHairSwitcher>(),
        };
        o.SetActive(true);
        _scene.Run(0.1f);
        drag.Drag(new Vector3(10, 10, 0));
        drag.EndDrag();
        _scene.Run(1f);
        // Dragging and releasing after the failed start must neither throw nor log a second error.
        // The object also stays active, which shows that no fade began.
        var error = Assert.Single(_scene.Engine.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.StartsWith(message, error.Message);
        Assert.True(o.ActiveSelf);
    }
}

public sealed class DragSoundTests : IDisposable
{
    private readonly MuseumTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Counts its plays instead of making a sound.</summary>
    private sealed class CountingEvent : Pictavo.App.Audio.AudioEvent
    {
        /// <summary>
        /// Both ways of playing raise this count, so the tests do not depend on which one the drag
        /// code calls.
        /// </summary>
        public int Plays;

        public override void Play(Pictavo.Engine.Audio.AudioSource source) => Plays++;

        public override void PlayOneShot(Pictavo.Engine.Audio.AudioSource source) => Plays++;
    }

    [Theory]
    [InlineData(3f, false, 1)]
    [InlineData(0.5f, false, 0)]  // below minAmountForSound
    [InlineData(3f, true, 0)]     // the source is still playing
    public void EndingADrag_PlaysTheDragSound_OnlyForAFullMoveOnAQuietSource(float lastMove, bool busy, int plays)
    {
        _scene.Engine.GetOrAddModule<Pictavo.Engine.Audio.AudioModule>();
        var o = _scene.Inactive("Hair");
        var source = o.AddComponent<Pictavo.Engine.Audio.AudioSource>();
        // Keeps the source silent on activation, so that it is busy only when the test starts the
        // clip itself.
        source.PlayOnAwake = false;
        var drag = o.AddComponent<DragColliderRotateAndScale>();
        var sound = new CountingEvent();
        drag.dragSound = sound;
        drag.audioSource = source;
        drag.maxAmount = 2;
        o.SetActive(true);
        if (busy)
        {
            // One second of silence in mono. No engine frame runs before the drag ends, so the
            // source still counts as playing.
            source.Clip = Pictavo.Engine.Audio.AudioClip.Create("tone", new float[48000], 1, 48000);
            source.Play();
            Assert.True(source.IsPlaying);
        }
        // The sound threshold keeps its default here, which must lie above 0.5 and no higher than
        // 3 for these cases to hold.
        drag.Drag(new Vector3(lastMove, 0, 0));
        drag.EndDrag();
        Assert.Equal(plays, sound.Plays);
    }
}
