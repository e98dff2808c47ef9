/*
 * Turns touches into coloring-book actions. A capture control raises press and release events, and
 * the screen manager keeps a held flag that its pointer methods set and clear. While the flag is
 * set, each fixed step clears the capture controller's taken flag, which leaves a capture request
 * pending. Separately, horizontal swipes become torque on the bodies of a list of models, so a
 * model needs a body before a swipe can turn it.
 */
using System.Numerics;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.App.Coloring;

/// <summary>The coloring book's screen manager: the held capture control and two debug images.</summary>
public sealed class GUIManager : Behaviour
{
    public Image? debugImg1;
    public Image? debugImg2;
    public bool capturePressed;
    private static GUIManager? instance;

    public static GUIManager? Instance
    {
        // The static field can outlive the manager it points to, so a cached one that is no longer
        // alive is searched for again. The result is null when no engine is current.
        get
        {
            if (!instance.Alive()) instance = EngineHost.Current?.FindObjectOfType<GUIManager>();
            return instance;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Bound to the capture control's pointer-down event.</summary>
    public void PointerDown() => capturePressed = true;

    /// <summary>Bound to the capture control's pointer-up event.</summary>
    public void PointerUp() => capturePressed = false;

    // While held, a request is always pending: each run after the first reuses the screenshot already taken.
    protected override void FixedUpdate()
    {
        // Sets the property directly instead of calling CaptureColor, which ignores requests
        // during a run; here a request made meanwhile stays pending.
        if (capturePressed && AbstractARViewManager.Instance is { } controller) controller.ImageTaken = false;
    }

    public void SetImage1Texture(Texture2D t) => Show(debugImg1, t);

    public void SetImage2Texture(Texture2D t) => Show(debugImg2, t);

    private static void Show(Image? image, Texture2D t)
    {
        if (!image.Alive()) return;
        image!.Sprite = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f);
    }
}

/// <summary>An interface control that raises one event when pressed and another when released.</summary>
public sealed class CaptureButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public SceneEvent onPointerDown = new();
    public SceneEvent onPointerUp = new();

    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke(Log);

    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke(Log);
}

/// <summary>Turns the scene's models about the vertical axis with horizontal swipes.</summary>
public sealed class InputManager : SingletonBehaviour<InputManager>
{
    public Transform?[] movingModels = [];
    public float speed = 2f;
    private Swipes? _swipes;

    protected override void Start()
    {
        foreach (var model in movingModels)
        {
            // A model that already has a body keeps its own settings. The others get one that does
            // not fall, turns only about Y and is slowed by angular drag.
            if (!Present(model) || model!.SceneObject.GetComponent<RigidBody>() != null) continue;
            var body = model.SceneObject.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.AngularDrag = 3f;
            body.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        }
    }

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable unsubscribes from the same object. If none is found,
        // swipes are ignored until the next enable.
        _swipes = Engine.FindObjectOfType<Swipes>();
        if (_swipes == null) return;
        _swipes.onSwipeStart.AddListener(OnSwipeStart);
        _swipes.onSwiping.AddListener(OnSwiping);
        _swipes.onSwipeEnded.AddListener(OnSwipeEnded);
    }

    protected override void OnDisable()
    {
        if (_swipes == null) return;
        _swipes.onSwipeStart.RemoveListener(OnSwipeStart);
        _swipes.onSwiping.RemoveListener(OnSwiping);
        _swipes.onSwipeEnded.RemoveListener(OnSwipeEnded);
        _swipes = null;
    }

    private void OnSwipeStart(Swipe s) { }

    private void OnSwiping(Swipe s) => Rotate(s.delta);

    private void OnSwipeEnded(Swipe s) { }

    private static bool Present(Transform? model) => model != null && model.SceneObject.Alive();

    public void Rotate(Vector3 delta)
    {
        // Only the horizontal part counts: a delta of 50 with speed 2 and a frame of 0.02 s gives
        // a torque of 2 about Y.
        var torque = new Vector3(0, delta.X * speed * Time.DeltaTime, 0);
        foreach (var model in movingModels)
        {
            if (Present(model) && model!.SceneObject.GetComponent<RigidBody>() is { } body) body.AddTorque(torque);
        }
    }
}
