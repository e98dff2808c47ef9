using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>Hears a <see cref="TriggerBroadcaster"/>'s trigger area meet another.</summary>
public interface ITriggerListener
{
    void OnUITriggerEnter(TriggerBroadcaster triggeree);
    void OnUITriggerExit(TriggerBroadcaster triggeree);
}

/// <summary>Passes its 2D trigger area's overlaps on to one listener; the other area is not inspected.</summary>
public sealed class TriggerBroadcaster : Behaviour
{
    public ITriggerListener? listener;

    public void Register(ITriggerListener l) => listener = l;

    protected override void OnTriggerEnter2D(Collider2D other) => listener?.OnUITriggerEnter(this);

    protected override void OnTriggerExit2D(Collider2D other) => listener?.OnUITriggerExit(this);
}

/// <summary>A menu folder whose header sticks to the top of the screen while the folder scrolls under it.</summary>
public sealed class FolderManager : Behaviour, ITriggerListener
{
    public const string HeaderIsOn = "HeaderIsOn";
    public const string LearnMoreIsOn = "IsOn";

    public RectTransform? folderHeader;
    [NotCopied] public Animator? folderAnimator;
    public TriggerBroadcaster? folderStartTriggerB;
    public TriggerBroadcaster? folderEndTriggerB;
    public Collider2D? topScreenCollider;
    [NotCopied] public SceneObject? folder;
    public Animator? learnMoreButtonAnimator;
    public AutomaticScrollManager? scrollManager;
    public AnimationCurve animCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);

    protected override void Start()
    {
        StartSequence(Settle());
        folderAnimator = folderHeader?.GetComponent<Animator>();
        folder = SceneObject;
        folderStartTriggerB?.Register(this);
        folderEndTriggerB?.Register(this);
    }

    // The top area reports nothing until the layout has settled.
    private IEnumerator<Wait?> Settle()
    {
        yield return Wait.Seconds(0.25);
        if (topScreenCollider != null) topScreenCollider.Enabled = true;
    }

    public void ExpandFolder(bool expand)
    {
        learnMoreButtonAnimator?.SetBool(LearnMoreIsOn, expand);
        if (scrollManager != null) StartSequence(scrollManager.ScrollToWithAnimation(new Vector2(0, 1), animCurve, 0.5f));
    }

    /// <summary>Whether the header is pinned to the top of the screen now.</summary>
    public bool HeaderPinned => folderHeader != null && topScreenCollider != null && folderHeader.Transform.Parent == topScreenCollider.Transform;

    public void OnUITriggerEnter(TriggerBroadcaster triggeree)
    {
        if (triggeree == folderStartTriggerB)
        {
            folderAnimator?.SetBool(HeaderIsOn, true);
            PinToTop();
        }
        else if (triggeree == folderEndTriggerB)
        {
            MoveKeepingPlace(folderHeader!, folder!.Transform);
            Pin(folderHeader!, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        }
    }

    public void OnUITriggerExit(TriggerBroadcaster triggeree)
    {
        if (triggeree == folderStartTriggerB)
        {
            folderAnimator?.SetBool(HeaderIsOn, false);
            MoveKeepingPlace(folderHeader!, folder!.Transform);
        }
        else if (triggeree == folderEndTriggerB)
        {
            PinToTop();
        }
    }

    private void PinToTop()
    {
        MoveKeepingPlace(folderHeader!, topScreenCollider!.Transform);
        Pin(folderHeader!, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.75f));
    }

    private static void Pin(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Re-parents an interface rectangle so that it stays where it is on screen.</summary>
    public static void MoveKeepingPlace(RectTransform rect, Transform parent)
    {
        var before = rect.CanvasRect;
        rect.Transform.SetParent(parent, false);
        var after = rect.CanvasRect;
        rect.AnchoredPosition += new Vector2(before.X - after.X, before.Y - after.Y);
    }
}
