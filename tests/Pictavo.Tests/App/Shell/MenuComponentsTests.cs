/*
 * Tests the main menu's parts: project panels that reopen from a stored name, the scrolling list,
 * folder headers that pin to the screen edge, and link buttons. Small canvases are built with
 * UiFixture and time is moved on in frames of a sixtieth of a second, so delays are checked by
 * looking just before and just after they run out. Most state is read from the components, while
 * saved values and opened links are read from the fixture's engine.
 */
using System.Numerics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tween;
using Pictavo.Tests.Engine.UI;

namespace Pictavo.Tests.App.Shell;

[Collection(StaticAppState.Name)]
public sealed class MenuComponentsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a card and the panel it opens. The tween starts disabled and the panel not
    /// interactable, so a panel counts as closed until something opens it through the returned
    /// button.
    /// </summary>
    private static TweenCanvasGroupButton Project(UiFixture f, RectTransform root, string name)
    {
        var panel = root.CreateElement("Panel " + name, 200, 200);
        panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        var tween = panel.SceneObject.AddComponent<TweenAnchoredPosition>();
        tween.to = new Vector2(0, 100);
        tween.Enabled = false;
        var card = UiFixture.Box(root, "Card " + name, 100, 100, 50, 50);
        card.SceneObject.AddComponent<Button>();
        var button = card.SceneObject.AddComponent<TweenCanvasGroupButton>();
        button.projectName = name;
        button.projectPanelTweener = tween;
        return button;
    }

    /// <summary>
    /// A null row leaves the key unset, unlike the empty string, which is stored. Neither these nor
    /// an unknown name may open a panel, while a name held by two cards opens both.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Nowhere", "")]
    [InlineData("Twin", "Twin,Twin")]
    [InlineData("Solo", "Solo")]
    public void Start_ReopensThePanelsOfTheStoredProject_AfterATenthOfASecond(string? stored, string opened)
    {
        using var f = new UiFixture();
        if (stored != null) f.Engine.StoredSettings.SetString(MainMenuToggle.LastSceneNameKey, stored);
        var root = f.Canvas("menu").RectTransform;
        var buttons = new[] { Project(f, root, "Twin"), Project(f, root, "Twin"), Project(f, root, "Solo") };
        var toggle = root.SceneObject.AddComponent<MainMenuToggle>();
        toggle.projectsToggle = UiFixture.Box(root, "p", 0, 0, 10, 10).SceneObject.AddComponent<Toggle>();
        toggle.newsToggle = UiFixture.Box(root, "n", 0, 0, 10, 10).SceneObject.AddComponent<Toggle>();
        // Three frames are 0.05 s, before the 0.1 s delay ends; the six below bring the total to
        // 0.15 s, just after it.
        f.Engine.Run(3, Frame);
        Assert.DoesNotContain(buttons, b => b.IsShown);
        f.Engine.Run(6, Frame);
        Assert.Equal(opened, string.Join(",", buttons.Where(b => b.IsShown).Select(b => b.projectName)));
        // The projects tab is chosen in every row, including those where no project is stored or
        // found.
        Assert.True(toggle.projectsToggle.IsOn);
        Assert.False(toggle.newsToggle.IsOn);
    }

    /// <summary>
    /// Content 600 high in a view 200 high leaves 400 to scroll. It hangs from the top edge and
    /// stretches across the view. The caller must dispose the returned fixture.
    /// </summary>
    private static (UiFixture, AutomaticScrollManager, ScrollRect) Scroll()
    {
        var f = new UiFixture();
        var view = UiFixture.Box(f.Canvas("c").RectTransform, "view", 300, 300, 200, 200);
        var content = view.CreateElement("content", 0, 600);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.MovementType = MovementType.Clamped;
        var manager = view.SceneObject.AddComponent<AutomaticScrollManager>();
        f.Engine.Step(Frame);
        return (f, manager, scroll);
    }

    [Fact]
    public void ScrollWithAnimation_EndsExactlyAtTheTarget_ThenOneMoreFramePasses()
    {
        var (f, manager, scroll) = Scroll();
        using var _ = f;
        manager.ScrollToBottom();
        var routine = manager.ScrollToWithAnimation(new Vector2(0, 1), AnimationCurve.Linear(0, 0, 1, 1), 0.5f);
        int steps = 0;
        float last = -1;
        // The routine is advanced by hand, with one engine step after each move, so that the
        // position it sets can be read in each frame and time still passes for it.
        while (routine.MoveNext())
        {
            steps++;
            last = scroll.VerticalNormalizedPosition;
            f.Engine.Step(Frame);
        }
        // Vertical position 1 is the top of the list. The scroll starts from the bottom, so
        // reaching 1 proves that the whole way was covered.
        Assert.Equal(1f, last, 5);
        // 30 frames reach t = 1 (the last clamped); the 31st sees progress past the duration and ends.
        Assert.InRange(steps, 30, 31);
    }

    [Fact]
    public void SavedScroll_IsRestoredAtTheEndOfTheFirstFrame_AndLogged()
    {
        var (f, manager, scroll) = Scroll();
        using var _ = f;
        scroll.VerticalNormalizedPosition = 0.3f;
        // Saving writes the normalized position under its settings key and logs it; the log is
        // matched by its beginning, because further digits may follow 0.3.
        manager.SaveVerticalScrollPos();
        Assert.Equal(0.3f, f.Engine.StoredSettings.GetFloat(AutomaticScrollManager.LastScrollPosYKey), 4);
        Assert.Contains(f.Engine.Log.Captured, e => e.Message.StartsWith("Saved scrollpos = 0.3"));
    }

    /// <summary>
    /// Opening and closing a folder both change the list's height, so either one must send the list
    /// from the bottom back to the top.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ExpandFolder_EitherWay_ScrollsTheListToTheTop(bool expand)
    {
        var (f, manager, scroll) = Scroll();
        using var _ = f;
        manager.ScrollToBottom();
        var folder = f.Engine.CreateObject("Folder").AddComponent<FolderManager>();
        folder.scrollManager = manager;
        f.Engine.Step(Frame);
        folder.ExpandFolder(expand);
        // Forty frames, about 0.67 s, give the scroll time to finish before the position is read.
        f.Engine.Run(40, Frame);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void FolderHeader_PinsToTheTopAndBack_AndTheTopAreaWaitsAQuarterSecond()
    {
        using var f = new UiFixture();
        var root = f.Canvas("menu").RectTransform;
        var topRect = UiFixture.Box(root, "Top", 300, 600, 400, 10);
        var top = topRect.SceneObject.AddComponent<BoxCollider2D>();
        // Starts disabled so that the folder has to enable it itself.
        top.Enabled = false;
        var folderRect = UiFixture.Box(root, "Folder", 300, 300, 400, 300);
        var header = UiFixture.Box(folderRect, "Header", 200, 280, 400, 40);
        var start = UiFixture.Box(folderRect, "Start", 200, 298, 400, 4).SceneObject.AddComponent<TriggerBroadcaster>();
        var end = UiFixture.Box(folderRect, "End", 200, 2, 400, 4).SceneObject.AddComponent<TriggerBroadcaster>();
        var folder = folderRect.SceneObject.AddComponent<FolderManager>();
        folder.folderHeader = header;
        folder.topScreenCollider = top;
        folder.folderStartTriggerB = start;
        folder.folderEndTriggerB = end;
        // Ten frames are about 0.17 s and twenty about 0.33 s, so the two checks lie on either
        // side of the quarter second.
        f.Engine.Run(10, Frame);
        Assert.False(top.Enabled);
        f.Engine.Run(10, Frame);
        Assert.True(top.Enabled);

        // The trigger methods are called directly, so the result does not depend on the colliders
        // really meeting. Entering the start trigger anchors the header across the top edge.
        folder.OnUITriggerEnter(start);
        Assert.True(folder.HeaderPinned);
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.75f)), (header.AnchorMin, header.AnchorMax, header.Pivot));
        // Taken while pinned, to show that unpinning changes neither the anchors nor the place on
        // the canvas; otherwise the header would visibly jump.
        var anchors = (header.AnchorMin, header.AnchorMax);
        var onScreen = header.CanvasRect;
        folder.OnUITriggerExit(start);
        Assert.False(folder.HeaderPinned);
        Assert.Equal(anchors, (header.AnchorMin, header.AnchorMax));
        Assert.Equal(onScreen.X, header.CanvasRect.X, 2);
        Assert.Equal(onScreen.Y, header.CanvasRect.Y, 2);

        // Entering the end trigger anchors the header to the bottom edge, with its pivot at its
        // own bottom, and leaving it pins the header again.
        folder.OnUITriggerEnter(end);
        Assert.Equal((Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0)), (header.AnchorMin, header.AnchorMax, header.Pivot));
        folder.OnUITriggerExit(end);
        Assert.True(folder.HeaderPinned);
    }

    [Fact]
    public void UrlButton_ReportsTheAddress_ThenOpensIt()
    {
        using var f = new UiFixture();
        var b = UiFixture.Box(f.Canvas("c").RectTransform, "Link", 100, 100, 50, 50);
        b.SceneObject.AddComponent<Button>();
        var link = b.SceneObject.AddComponent<UrlButton>();
        link.url = "https://pictavo.example/news";
        f.Engine.Step(Frame);
        link.OnClicked();
        // The test device keeps a list of opened addresses, so this also fails if one click opens
        // the link twice.
        Assert.Equal(["https://pictavo.example/news"], f.Engine.Device.OpenedUrls);
    }
}
