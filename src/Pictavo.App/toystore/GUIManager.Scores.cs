/*
 * Shows and hides the two score displays through an animator flag and writes their numbers as
 * culture-independent text. Showing and writing are separate steps: setting a score does not make
 * its display visible.
 */
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

// The two score displays: the total (small) and the run's score (large).
public sealed partial class GUIManager
{
    public const string TooLargeScoreMessage = "Score display not good for >99999";

    public Text? smallScoreText, largeScoreText;
    public Animator? smallScoreAnimator, largeScoreAnimator;

    public void ShowSmallScore(bool isVisible) => smallScoreAnimator?.SetBool(IsVisibleFlag, isVisible);

    public void ShowLargeScore(bool isVisible) => largeScoreAnimator?.SetBool(IsVisibleFlag, isVisible);

    public void SetLargeScore(int score)
    {
        // Crossing the limit only adds a log entry: 100000 is reported and still written, as
        // "+100000".
        if (score > 99999) Log.Error(TooLargeScoreMessage, this);
        if (largeScoreText != null) largeScoreText.Value = "+" + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetSmallScore(int score)
    {
        if (score > 99999) Log.Error(TooLargeScoreMessage, this);
        if (smallScoreText != null) smallScoreText.Value = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
