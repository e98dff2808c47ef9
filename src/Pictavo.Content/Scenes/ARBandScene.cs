using System.Numerics;
using Pictavo.App.Band;
using Pictavo.Platform.Deformation;
using Pictavo.App.Tracking;
using Pictavo.Content.Band;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.BeatDetection;
using Pictavo.Platform.Tracking;
using static Pictavo.App.Band.AudioLoopMegaStretch;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The AR band: five instrument cards on the table. The first card found starts the song 3 s later, all stems on one
/// sample; each stem is heard while its card is tracked, the voice sings harmony beside the keys or the bass, lyrics run
/// below, and every model moves with the music. <see cref="ARBandRecordScene"/> is the same in record mode.
/// </summary>
public class ARBandScene : ISceneBuilder
{
    public const string SceneName = "ARBand";
    public const string AnalyticsProject = "ARBand";
    public const string ConductorName = "LoopManager";
    public const string BeatDetectorName = "BeatDetector";
    public const string LyricCurrentName = "LyricCurrent", LyricNextName = "LyricNext";
    public const string TutorialName = "Tutorial", GotItName = "Got it";

    /// <summary>The last bar of the song, when the drum's one-second crash cue comes.</summary>
    public const float CrashDelay = (BandSong.Bars - 1) * BandSong.Bar / (float)BandSong.Rate;

    public virtual string Name => SceneName;

    protected virtual bool RecordMode => false;

    /// <summary>Where the cards lie on the table (centre x), left to right, in card order.</summary>
    public static readonly float[] CardX = [-0.3f, -0.15f, 0f, 0.15f, 0.3f];

    private sealed record CardPlan(string Stem, AnimationMode Mode, Func<Mesh> Model, Func<SceneObject, MeshDeformer> Deformer,
        float Min, float Max, bool Oscillate, float Rate, float LerpRate, float Weight);

    private static readonly CardPlan[] Plans =
    [
        new(SoundLibrary.BandDrums, AnimationMode.BeatDetection, BandModels.Drum, o => o.AddComponent<StretchDeformer>(), 0, 0.45f, false, 1, 14, BandStems.DrumsWeight),
        new(SoundLibrary.BandBass, AnimationMode.FixedTempo, BandModels.Bass, o => o.AddComponent<BendDeformer>(), 0, 30, true, 1, 6, BandStems.BassWeight),
        new(SoundLibrary.BandKeys, AnimationMode.Average, BandModels.Keys, o => o.AddComponent<TaperDeformer>(), 0, 10f, false, 1, 8, BandStems.KeysWeight),
        new(SoundLibrary.BandVoice, AnimationMode.Median, BandModels.Singer, o => o.AddComponent<SpherifyDeformer>(), 0, 400, false, 1, 8, BandStems.VoiceWeight),
        new(SoundLibrary.BandShaker, AnimationMode.FixedTempo, BandModels.Shaker, o => o.AddComponent<StretchDeformer>(), 0, 0.25f, true, 2, 12, BandStems.ShakerWeight),
    ];

    /// <summary>
    /// Each stem's volume with its card tracked: its weight in the song's mix, scaled so that all five together stay
    /// under the mixer's limiter (about -4 dBFS at their loudest).
    /// </summary>
    public static float MaxVolume(int card) => Plans[card].Weight * LiveGain.Value;

    private static readonly Lazy<float> LiveGain = new(() => 0.7f * BandStems.MixGain(
        Raw(SoundLibrary.BandDrums), Raw(SoundLibrary.BandBass), Raw(SoundLibrary.BandKeys), Raw(SoundLibrary.BandVoice), Raw(SoundLibrary.BandShaker)));

    private static float[] Raw(string name) => SoundLibrary.Get(name).Data.ToArray();

    public void Build(Scene scene)
    {
        var engine = scene.Engine;
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        engine.GetOrAddModule<BandScriptCommands>();
        BuildStage(scene);
        tracker.SetMaxSimultaneousImageTargets(5);

        var detector = BuildBeatDetector(scene);
        var cards = new SceneObject[Plans.Length];
        for (int i = 0; i < Plans.Length; i++) cards[i] = BuildCard(scene, i, detector);
        var voice = (DualAudioLoop)cards[3].GetComponent<AudioLoop>()!;
        voice.secondTrackable = cards[2].GetComponent<TrackableDetector>();
        voice.thirdTrackable = cards[1].GetComponent<TrackableDetector>();

        var (current, next) = BuildInterface(scene);
        BuildConductor(scene, cards, current, next);
        foreach (var card in cards) card.SetActive(true);

        tracker.SceneHint = RecordMode ? BandTexts.CardKeys + "\n" + BandTexts.RecordHint : BandTexts.CardKeys;
        if (RecordMode) tracker.ReservedKeys.Add(Key.A);
        // All five cards in view from a visitor's height.
        tracker.Device.Pivot = new Vector3(0, 0, 0.01f);
        tracker.Device.Yaw = 0;
        tracker.Device.Pitch = 70;
        tracker.Device.Tilt = 0;
        tracker.Device.Distance = 0.56f;
        tracker.Device.Update(0, null);
    }

    /// <summary>Camera and light; the shell's demo-scene builder takes this over once it exists.</summary>
    private static void BuildStage(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        var light = scene.CreateObject("Light").AddComponent<Light>();
        light.Transform.Rotation = MathUtil.Euler(55, -30, 0);
    }

    private static BeatDetector BuildBeatDetector(Scene scene)
    {
        var o = scene.CreateObject(BeatDetectorName);
        var source = o.AddComponent<AudioSource>();
        source.Clip = SoundLibrary.Get(SoundLibrary.BandMix);
        source.PlayOnAwake = false;
        source.Loop = true;
        // Heard by the detector through its tap, never by the visitor.
        source.Mute = true;
        return o.AddComponent<BeatDetector>();
    }

    private static SceneObject BuildCard(Scene scene, int index, BeatDetector detector)
    {
        var plan = Plans[index];
        string name = BandCards.Names[index];
        var card = scene.CreateObject(name);
        card.SetActive(false);
        card.Transform.Position = new Vector3(CardX[index], 0, index % 2 == 0 ? 0 : 0.03f);
        card.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (index - 2) * -4f * MathUtil.Deg2Rad);
        var target = card.AddComponent<ImageTargetBehaviour>();
        target.TrackableName = name;
        target.PhysicalSize = new Vector2(BandCards.PhysicalSize, BandCards.PhysicalSize);
        target.Picture = new FeedPicture(BandCards.Size, BandCards.Size, BandCards.Picture(index));
        card.AddComponent<TrackableDetector>();
        var source = card.AddComponent<AudioSource>();
        source.Clip = SoundLibrary.Get(plan.Stem);
        source.PlayOnAwake = false;
        source.Volume = 0;

        AudioLoop track = index == 3 ? card.AddComponent<DualAudioLoop>() : card.AddComponent<AudioLoop>();
        track.maxVol = MaxVolume(index);
        track.passive = name == "Shaker";
        if (track is DualAudioLoop dual)
        {
            var harmony = scene.CreateObject(name + " Harmony", card.Transform);
            var second = harmony.AddComponent<AudioSource>();
            second.Clip = SoundLibrary.Get(SoundLibrary.BandVoiceHarmony);
            second.PlayOnAwake = false;
            second.Volume = 0;
            dual.secondTrack = second;
        }
        var stretch = card.AddComponent<AudioLoopMegaStretch>();
        stretch.animationMode = plan.Mode;
        stretch.fftWindow = FftWindow.BlackmanHarris;
        stretch.audioProcessor = detector;
        card.AddComponent<DefaultTrackableEventHandler>().analyticsProjectName = AnalyticsProject;

        var pivot = scene.CreateObject(name + " Model", card.Transform);
        if (index is 0 or 3)
        {
            var animator = pivot.AddComponent<Animator>();
            animator.Controller = index == 0 ? BandAnimations.Drum : BandAnimations.Singer;
        }
        var body = scene.CreateObject(name + " Mesh", pivot.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = plan.Model();
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(BuiltinShaders.LitColor) { Name = name, Color = BandCards.ColourOf(index) };
        // Shown by the card's handler once the card is found.
        renderer.Enabled = false;
        var deformer = plan.Deformer(body);
        deformer.Axis = DeformAxis.Y;
        // Models stand on the card: they stretch, bend and taper from their base and swell about their middle.
        if (deformer is SpherifyDeformer) deformer.Anchor = body.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Center;
        var mod = body.AddComponent<ModifierParams>();
        mod.minValue = plan.Min;
        mod.maxValue = plan.Max;
        mod.oscillate = plan.Oscillate;
        mod.oscillationRate = plan.Rate;
        mod.lerpRate = plan.LerpRate;
        return card;
    }

    private void BuildConductor(Scene scene, SceneObject[] cards, Text current, Text next)
    {
        var o = scene.CreateObject(ConductorName);
        o.SetActive(false);
        var conductor = o.AddComponent<LoopManager>();
        conductor.loop = true;
        conductor.bpm = BandSong.Bpm;
        conductor.interval = BandSong.Seconds;
        conductor.characters =
        [
            new AnimatedCharacterSync { loop = true, animator = cards[3].GetComponentInChildren<Animator>(true), delay = 0, animTrigger = BandAnimations.Sing },
            new AnimatedCharacterSync { loop = false, animator = cards[0].GetComponentInChildren<Animator>(true), delay = CrashDelay, animTrigger = BandAnimations.Crash },
        ];
        var karaoke = o.AddComponent<KaraokeGUI>();
        karaoke.lineCurrent = current;
        karaoke.lineNext = next;
        karaoke.karaokeFile = BandLyrics.TimedFile();
        karaoke.recordMode = RecordMode;
        karaoke.recordLyricsFile = BandLyrics.RecordFile();
        o.SetActive(true);
    }

    private static (Text Current, Text Next) BuildInterface(Scene scene)
    {
        var canvas = scene.Engine.CreateCanvas("BandInterface", sortingOrder: 10);
        var lyrics = canvas.CreateElement("Lyrics", 1100, 110);
        lyrics.AnchorMin = lyrics.AnchorMax = new Vector2(0.5f, 0);
        lyrics.Pivot = new Vector2(0.5f, 0);
        lyrics.AnchoredPosition = new Vector2(0, 96);
        var shade = lyrics.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.45f);
        shade.RaycastTarget = false;
        var current = Label(lyrics, LyricCurrentName, "", 36, new Color(1f, 0.92f, 0.5f), new Vector2(0, 0.45f), Vector2.One);
        var next = Label(lyrics, LyricNextName, "", 24, new Color(1, 1, 1, 0.75f), Vector2.Zero, new Vector2(1, 0.45f));

        var tutorial = canvas.CreateElement(TutorialName, 760, 250);
        tutorial.AnchorMin = tutorial.AnchorMax = tutorial.Pivot = new Vector2(0.5f, 1);
        tutorial.AnchoredPosition = new Vector2(0, -24);
        tutorial.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.82f);
        Label(tutorial, "TutorialTitle", BandTexts.Title, 30, new Color(1f, 0.8f, 0.3f), new Vector2(0, 0.78f), Vector2.One);
        var body = Label(tutorial, "TutorialText", BandTexts.Tutorial, 19, Color.White, new Vector2(0.04f, 0.3f), new Vector2(0.96f, 0.8f));
        body.Wrap = true;
        var gotIt = tutorial.CreateElement(GotItName, 180, 50);
        gotIt.AnchorMin = gotIt.AnchorMax = gotIt.Pivot = new Vector2(0.5f, 0);
        gotIt.AnchoredPosition = new Vector2(0, 14);
        var image = gotIt.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.98f, 0.62f, 0.16f, 0.95f);
        var button = gotIt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var panel = tutorial.SceneObject;
        button.OnClick.AddListener(() => panel.SetActive(false));
        Label(gotIt, "GotItLabel", BandTexts.GotIt, 24, Color.White, Vector2.Zero, Vector2.One);
        return (current, next);
    }

    private static Text Label(RectTransform parent, string name, string value, int size, Color color, Vector2 min, Vector2 max)
    {
        var rect = parent.CreateElement(name);
        rect.Stretch();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        // Lyrics are shown as written: a "<" in a line must not start a style.
        text.SupportRichText = false;
        return text;
    }
}

/// <summary>The AR band in record mode: A ends the current lyric line and appends its time to "lyrics.txt".</summary>
public sealed class ARBandRecordScene : ARBandScene
{
    public const string RecordSceneName = "ARBandRecord";

    public override string Name => RecordSceneName;

    protected override bool RecordMode => true;
}
