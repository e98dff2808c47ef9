/*
 * Counts taps on a control and, at the tenth, switches the score group and plays the credits
 * animation. OnClicked raises the count and zeroes the timer; Update ages the timer, clears a
 * stale count and fires the switch.
 */
using Pictavo.App.Shell;
using Pictavo.Engine;

namespace Pictavo.App.ToyStore;

/// <summary>A hidden control: ten taps, each within a second of the last, switch the device's score group.</summary>
public sealed class GroupChangerButton : Behaviour
{
    public const float CLICK_TIMEOUT = 1.0f;
    public const int NUM_CLICKS_TO_SWITCH = 10;

    public PlayAnimationBool? creditsPlayAnimationBool;
    public int currentNumClicked;
    public float timePassedSinceClicked;

    protected override void Start()
    {
        currentNumClicked = 0;
        timePassedSinceClicked = 0;
    }

    public void OnClicked()
    {
        currentNumClicked += 1;
        timePassedSinceClicked = 0;
    }

    protected override void Update()
    {
        // A tap has just zeroed the timer, so the tenth tap's count reaches the test below instead
        // of being cleared here.
        if (timePassedSinceClicked >= CLICK_TIMEOUT) currentNumClicked = 0;
        else timePassedSinceClicked += Time.DeltaTime;
        if (currentNumClicked >= NUM_CLICKS_TO_SWITCH)
        {
            ChangeGroup();
            currentNumClicked = 0;
            timePassedSinceClicked = 0;
        }
    }

    private void ChangeGroup()
    {
        ScoreManager.Instance?.SwitchGroup();
        creditsPlayAnimationBool?.PlayAnimation(GUIManager.OpenFlag);
    }
}
