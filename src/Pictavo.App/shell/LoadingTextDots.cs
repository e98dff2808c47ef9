using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>Animates trailing dots behind a text: none, one, two, three, none...; the base text is taken once, at start.</summary>
public sealed class LoadingTextDots : Behaviour
{
    public int maxDots = 3;

    /// <summary>Seconds between two steps.</summary>
    public float interval = 0.3f;

    public string dotSymbol = ".";

    [NotCopied] public string[] m_Texts = [];
    [NotCopied] public int m_DotIdx;
    [NotCopied] public Text? m_TextField;

    protected override void Start()
    {
        m_TextField = GetComponent<Text>();
        string baseText = m_TextField?.Value ?? "";
        int count = Math.Max(maxDots, 0) + 1;
        m_Texts = new string[count];
        for (int i = 0; i < count; i++) m_Texts[i] = baseText + string.Concat(Enumerable.Repeat(dotSymbol, i));
        LoopDots();
        InvokeRepeating(nameof(LoopDots), interval, interval);
    }

    public void LoopDots()
    {
        if (m_Texts.Length == 0) return;
        if (m_TextField != null) m_TextField.Value = m_Texts[m_DotIdx];
        m_DotIdx = (m_DotIdx + 1) % m_Texts.Length;
    }

    protected override void OnDestroy() => CancelInvoke(nameof(LoopDots));
}
