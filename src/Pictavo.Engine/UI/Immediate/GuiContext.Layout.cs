/*
 * Gives controls their rectangles in two steps, since a size can depend on controls that come
 * later. In a layout pass GetRect and BeginGroup record nodes under the group on top of the stack,
 * and EndLayoutPass measures the tree from the leaves up and arranges it from the roots down. In
 * the passes that follow, the same calls walk that tree by cursor and read the stored results. The
 * calling code must therefore make the same layout calls in the same order in both; calls beyond
 * the recorded ones fall back to their minimum size at the origin.
 */
using System.Numerics;

namespace Pictavo.Engine.UI.Immediate;

public sealed partial class GuiContext
{
    /// <summary>Space between automatically laid-out controls, pixels.</summary>
    public const float LayoutSpacing = 4f;

    private class Node
    {
        public Vector2 Min;
        public bool ExpandWidth;
        public float? FixedWidth, FixedHeight;
        public Rect Result;

        public float Width => FixedWidth ?? Min.X;
        public float Height => FixedHeight ?? Min.Y;
    }

    private sealed class Group : Node
    {
        public bool Vertical = true;
        public Rect? Area;
        public readonly List<Node> Children = [];
        /// <summary>
        /// Index of the next child to hand out when the tree is walked again.
        /// </summary>
        public int Cursor;
    }

    // The layout pass records the tree; the passes after it walk the same tree in the same order.
    private readonly List<Group> _roots = [];

    // Each layout pass rebuilds the tree from these, so an idle interface makes no garbage.
    private readonly List<Node> _nodePool = [];
    private readonly List<Group> _groupPool = [];
    private int _nodesUsed, _groupsUsed;

    private Node RentNode(Vector2 min, bool expandWidth, float? fixedWidth, float? fixedHeight)
    {
        // The pool grows only when all its nodes are in use; a reused node still holds its old
        // values, so each field is set below.
        if (_nodesUsed == _nodePool.Count) _nodePool.Add(new Node());
        var n = _nodePool[_nodesUsed++];
        n.Min = min;
        n.ExpandWidth = expandWidth;
        n.FixedWidth = fixedWidth;
        n.FixedHeight = fixedHeight;
        n.Result = default;
        return n;
    }

    private Group RentGroup(Rect? area = null, bool vertical = true, bool expandWidth = false, float? fixedWidth = null, float? fixedHeight = null)
    {
        if (_groupsUsed == _groupPool.Count) _groupPool.Add(new Group());
        var g = _groupPool[_groupsUsed++];
        g.Min = default;
        g.ExpandWidth = expandWidth;
        g.FixedWidth = fixedWidth;
        g.FixedHeight = fixedHeight;
        g.Result = default;
        g.Vertical = vertical;
        g.Area = area;
        g.Children.Clear();
        g.Cursor = 0;
        return g;
    }
    private readonly Stack<Group> _stack = new();
    private int _rootCursor;
    private bool _layoutEvent;

    private void BeginLayoutPass()
    {
        _stack.Clear();
        _layoutEvent = Event.Type == GuiEventType.Layout;
        if (_layoutEvent)
        {
            _nodesUsed = _groupsUsed = 0;
            _roots.Clear();
            _roots.Add(RentGroup(new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height)));
        }
        else
        {
            foreach (var r in _roots) ResetCursors(r);
        }
        // Before any layout pass there are no roots; an empty group keeps Peek working and makes
        // GetRect fall back to minimum sizes. Root 0 is the whole screen, so areas count from 1.
        _stack.Push(_roots.Count > 0 ? _roots[0] : new Group());
        _rootCursor = 1;
    }

    private static void ResetCursors(Group g)
    {
        g.Cursor = 0;
        foreach (var c in g.Children)
            if (c is Group child) ResetCursors(child);
    }

    private void EndLayoutPass()
    {
        if (!_layoutEvent) return;
        foreach (var root in _roots)
        {
            // Arrange reads the sizes Measure stores in Min, so the whole root is measured first.
            Measure(root);
            Arrange(root, root.Area ?? default);
        }
    }

    public void BeginArea(Rect area)
    {
        Group g;
        if (_layoutEvent)
        {
            g = RentGroup(area);
            _roots.Add(g);
        }
        else
        {
            // Areas are matched by order among the roots, not as children, so they take no space
            // in the group around them. One that was not recorded gets an empty group.
            g = _rootCursor < _roots.Count ? _roots[_rootCursor] : new Group { Area = area };
            _rootCursor++;
        }
        _stack.Push(g);
    }

    public void EndArea() => Pop();

    public void BeginGroup(bool vertical, GuiLayoutOption option = default)
    {
        Group g;
        if (_layoutEvent)
        {
            g = RentGroup(null, vertical, option.ExpandWidth ?? true, option.Width, option.Height);
            _stack.Peek().Children.Add(g);
        }
        else
        {
            g = Next() as Group ?? new Group { Vertical = vertical };
            g.Cursor = 0;
        }
        _stack.Push(g);
    }

    public void EndGroup() => Pop();

    private void Pop()
    {
        // An unmatched end is the caller's mistake; the root stays so later controls still get rectangles.
        if (_stack.Count > 1) _stack.Pop();
    }

    /// <summary>A rectangle from the automatic layout for a control of <paramref name="min"/> size.</summary>
    public Rect GetRect(Vector2 min, bool expandWidth, GuiLayoutOption option = default)
    {
        if (_layoutEvent)
        {
            _stack.Peek().Children.Add(RentNode(min, option.ExpandWidth ?? expandWidth, option.Width, option.Height));
            // Only the size means anything yet; the position is known once the pass ends.
            return new Rect(0, 0, min.X, min.Y);
        }
        return Next()?.Result ?? new Rect(0, 0, min.X, min.Y);
    }

    public void Space(float pixels)
    {
        var g = _stack.Peek();
        // The space is a node of its own with the usual spacing on both sides, so Space(10)
        // between two controls parts them by 4 + 10 + 4 = 18 pixels.
        GetRect(g.Vertical ? new Vector2(0, pixels) : new Vector2(pixels, 0), false);
    }

    private Node? Next()
    {
        var g = _stack.Peek();
        return g.Cursor < g.Children.Count ? g.Children[g.Cursor++] : null;
    }

    private static void Measure(Group g)
    {
        float w = 0, h = 0;
        foreach (var c in g.Children)
        {
            if (c is Group child) Measure(child);
            if (g.Vertical) { w = Math.Max(w, c.Width); h += c.Height; }
            else { w += c.Width; h = Math.Max(h, c.Height); }
        }
        // Gaps lie between children only: heights 20 and 30 make 54. The Max keeps an empty group
        // at 0 rather than -4.
        float gaps = LayoutSpacing * Math.Max(0, g.Children.Count - 1);
        if (g.Vertical) h += gaps; else w += gaps;
        g.Min = new Vector2(w, h);
    }

    private static void Arrange(Group g, Rect rect)
    {
        g.Result = rect;
        if (g.Vertical)
        {
            float y = rect.Y;
            foreach (var c in g.Children)
            {
                // A fixed width beats expanding, and without expanding a child is cut to the
                // column's width; heights are not limited.
                float w = c.ExpandWidth && c.FixedWidth == null ? rect.Width : Math.Min(c.Width, rect.Width);
                c.Result = new Rect(rect.X, y, w, c.Height);
                y += c.Height + LayoutSpacing;
            }
        }
        else
        {
            float fixedSum = 0;
            int expanders = 0;
            foreach (var c in g.Children)
            {
                fixedSum += c.Width;
                if (c.ExpandWidth && c.FixedWidth == null) expanders++;
            }
            fixedSum += LayoutSpacing * Math.Max(0, g.Children.Count - 1);
            // Expanding children share the leftover equally on top of their own width: in a row of
            // 200, a plain 50 and an expanding 30 use 84 with the gap, so the second gets 30 + 116
            // = 146. With nothing left over, children keep their widths and may run past the right
            // edge.
            float extra = expanders == 0 ? 0 : Math.Max(0, rect.Width - fixedSum) / expanders;
            float x = rect.X;
            foreach (var c in g.Children)
            {
                float w = c.Width + (c.ExpandWidth && c.FixedWidth == null ? extra : 0);
                c.Result = new Rect(x, rect.Y, w, c.Height);
                x += w + LayoutSpacing;
            }
        }
        foreach (var c in g.Children)
            if (c is Group child) Arrange(child, c.Result);
    }
}
