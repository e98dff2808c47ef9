using System.Numerics;
using Pictavo.App.Band;
using Pictavo.App.Shell;
using Pictavo.App.Tracking;
using Pictavo.Content.Band;
using Pictavo.Content.Shell;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.BeatDetection;
using Pictavo.Platform.Deformation;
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

    private sealed record CardPlan(string Stem, AnimationMode Mode, Func<Mesh> Model, Func<MeshDeformer> Deformer,
        float Min, float Max, bool Oscillate, float Rate, float LerpRate, float Weight);

    // Drums stretch on detected beats, the bass bends to the tempo, the keys taper and the singer swells with their
    // stems' loudness, the shaker pumps at twice the tempo.
    private static readonly CardPlan[] Plans =
    [
        new(SoundLibrary.BandDrums, AnimationMode.BeatDetection, BandModels.Drum, () => new StretchDeformer(), 0, 0.45f, false, 1, 14, BandStems.DrumsWeight),
        new(SoundLibrary.BandBass, AnimationMode.FixedTempo, BandModels.Bass, () => new BendDeformer(), 0, 30, true, 1, 6, BandStems.BassWeight),
        new(SoundLibrary.BandKeys, AnimationMode.Average, BandModels.Keys, () => new TaperDeformer(), 0, 10, false, 1, 8, BandStems.KeysWeight),
        new(SoundLibrary.BandVoice, AnimationMode.Median, BandModels.Singer, () => new SpherifyDeformer(), 0, 400, false, 1, 8, BandStems.VoiceWeight),
        new(SoundLibrary.BandShaker, AnimationMode.FixedTempo, BandModels.Shaker, () => new StretchDeformer(), 0, 0.25f, true, 2, 12, BandStems.ShakerWeight),
    ];

    /// <summary>
    /// Each stem's volume with its card tracked: its weight in the song's mix, scaled so that all five together stay
    /// under the mixer's limiter (about -4 dBFS at their loudest).
    /// </summary>
    public static float MaxVolume(int card) => Plans[card].Weight * (0.7f * SoundLibrary.BandMixGain);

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

        var screen = BuildInterface(scene);
        BuildConductor(scene, cards, screen.Current, screen.Next);
        foreach (var card in cards) card.SetActive(true);

        var shell = DemoShell.Build(scene, Name, detector);
        var localiser = shell.Bind(shell.Shell.AddComponent<ARBandLocaliser>());
        localiser.titleARBandText = screen.Title;
        localiser.tutorialARBandText = screen.Tutorial;
        localiser.gotitARBandText = screen.GotIt;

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

    /// <summary>Camera and light.</summary>
    private static void BuildStage(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add(new Camera { ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = new Color(0.1f, 0.1f, 0.12f) });
        scene.CreateObject("Light").Add(new Light()).Transform.Rotation = MathUtil.Euler(55, -30, 0);
    }

    private static BeatDetector BuildBeatDetector(Scene scene)
    {
        var o = scene.CreateObject(BeatDetectorName);
        // Heard by the detector through its tap, never by the visitor.
        o.Add(new AudioSource { Clip = SoundLibrary.Get(SoundLibrary.BandMix), PlayOnAwake = false, Loop = true, Mute = true });
        return o.Add(new BeatDetector());
    }

    private static SceneObject BuildCard(Scene scene, int index, BeatDetector detector)
    {
        var engine = scene.Engine;
        var plan = Plans[index];
        string name = BandCards.Names[index];
        // Built inactive so every field is set before the target registers and the tracks first run.
        var card = scene.CreateObject(name);
        card.SetActive(false);
        card.Transform.Position = new Vector3(CardX[index], 0, index % 2 == 0 ? 0 : 0.03f);
        card.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (index - 2) * -4f * MathUtil.Deg2Rad);
        card.Add(new ImageTargetBehaviour
        {
            TrackableName = name,
            PhysicalSize = new Vector2(BandCards.PhysicalSize, BandCards.PhysicalSize),
            Picture = new FeedPicture(BandCards.Size, BandCards.Size, BandCards.Picture(index)),
        });
        card.Add(new TrackableDetector());
        card.Add(new AudioSource { Clip = SoundLibrary.Get(plan.Stem), PlayOnAwake = false, Volume = 0 });
        if (index == 3)
        {
            var harmony = scene.CreateObject(name + " Harmony", card.Transform)
                .Add(new AudioSource { Clip = SoundLibrary.Get(SoundLibrary.BandVoiceHarmony), PlayOnAwake = false, Volume = 0 });
            card.Add(new DualAudioLoop { maxVol = MaxVolume(index), secondTrack = harmony });
        }
        else
        {
            card.Add(new AudioLoop { maxVol = MaxVolume(index), passive = name == "Shaker" });
        }
        card.Add(new AudioLoopMegaStretch { animationMode = plan.Mode, fftWindow = FftWindow.BlackmanHarris, audioProcessor = detector });
        card.Add(new DefaultTrackableEventHandler { analyticsProjectName = AnalyticsProject });

        var pivot = scene.CreateObject(name + " Model", card.Transform);
        if (index == 0) pivot.Add(new Animator { Controller = BandAnimations.Drum(engine) });
        if (index == 3) pivot.Add(new Animator { Controller = BandAnimations.Singer(engine) });
        var mesh = engine.Assets.GetOrCreate("band/model-" + name.ToLowerInvariant(), plan.Model);
        var body = scene.CreateObject(name + " Mesh", pivot.Transform);
        body.Add(new MeshFilter { SharedMesh = mesh });
        // Shown by the card's handler once the card is found.
        body.Add(new MeshRenderer { SharedMaterial = new Material(BuiltinShaders.LitColor) { Name = name, Color = BandCards.ColourOf(index) }, Enabled = false });
        var deformer = body.Add(plan.Deformer());
        deformer.Axis = DeformAxis.Y;
        // Models stand on the card: they stretch, bend and taper from their base and swell about their middle.
        if (deformer is SpherifyDeformer) deformer.Anchor = mesh.Bounds.Center;
        body.Add(new ModifierParams
        {
            minValue = plan.Min,
            maxValue = plan.Max,
            oscillate = plan.Oscillate,
            oscillationRate = plan.Rate,
            lerpRate = plan.LerpRate,
        });
        return card;
    }

    private void BuildConductor(Scene scene, SceneObject[] cards, Text current, Text next)
    {
        var o = scene.CreateObject(ConductorName);
        o.SetActive(false);
        o.Add(new LoopManager
        {
            loop = true,
            bpm = BandSong.Bpm,
            interval = BandSong.Seconds,
            characters =
            [
                new AnimatedCharacterSync { loop = true, animator = cards[3].GetComponentInChildren<Animator>(true), delay = 0, animTrigger = BandAnimations.Sing },
                new AnimatedCharacterSync { loop = false, animator = cards[0].GetComponentInChildren<Animator>(true), delay = CrashDelay, animTrigger = BandAnimations.Crash },
            ],
        });
        o.Add(new KaraokeGUI
        {
            lineCurrent = current,
            lineNext = next,
            karaokeFile = BandLyrics.TimedFile(),
            recordMode = RecordMode,
            recordLyricsFile = BandLyrics.RecordFile(),
        });
        o.SetActive(true);
    }

    private sealed record Screen(Text Current, Text Next, Text Title, Text Tutorial, Text GotIt);

    private static Screen BuildInterface(Scene scene)
    {
        var canvas = scene.Engine.CreateCanvas("BandInterface", sortingOrder: 10);
        var lyrics = canvas.CreateElement("Lyrics").Place(Anchor.BottomCenter, new Vector2(1100, 110), new Vector2(0, 96));
        lyrics.SceneObject.Add(new Image { Color = new Color(0, 0, 0, 0.45f), RaycastTarget = false });
        var current = Lyric(lyrics, LyricCurrentName, 36, new Color(1f, 0.92f, 0.5f), new Vector2(0, 0.45f), Vector2.One);
        var next = Lyric(lyrics, LyricNextName, 24, new Color(1, 1, 1, 0.75f), Vector2.Zero, new Vector2(1, 0.45f));

        var tutorial = canvas.CreateElement(TutorialName).Place(Anchor.TopCenter, new Vector2(760, 250), new Vector2(0, -24));
        tutorial.SceneObject.Add(new Image { Color = new Color(0.05f, 0.05f, 0.08f, 0.82f) });
        var title = tutorial.CreateElement("TutorialTitle").Place(Anchor.TopCenter, new Vector2(700, 50), new Vector2(0, -6));
        var titleText = title.CreateLabel("TutorialTitleText", "", 30, new Color(1f, 0.8f, 0.3f));
        var body = tutorial.CreateElement("TutorialBody").Place(Anchor.Center, new Vector2(700, 130), new Vector2(0, 8));
        var bodyText = body.CreateLabel("TutorialText", "", 19, Color.White);
        bodyText.Wrap = true;
        var gotIt = tutorial.CreateElement(GotItName).Place(Anchor.BottomCenter, new Vector2(180, 50), new Vector2(0, 14));
        var image = gotIt.SceneObject.Add(new Image { Color = new Color(0.98f, 0.62f, 0.16f, 0.95f) });
        var button = gotIt.SceneObject.Add(new Button { TargetGraphic = image });
        var panel = tutorial.SceneObject;
        button.OnClick.AddListener(() => panel.SetActive(false));
        var gotItText = gotIt.CreateLabel("GotItLabel", "", 24, Color.White);
        return new Screen(current, next, titleText, bodyText, gotItText);
    }

    private static Text Lyric(RectTransform parent, string name, int size, Color color, Vector2 min, Vector2 max)
    {
        var text = parent.CreateLabel(name, "", size, color);
        var rect = text.SceneObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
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
