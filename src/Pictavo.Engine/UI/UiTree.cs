using System.Numerics;

namespace Pictavo.Engine.UI;

/// <summary>The combined canvas-group state of one object.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts);

/// <summary>Walks of the interface tree shared by drawing, hit tests and events.</summary>
public static class UiTree
{
    /// <summary>The canvas groups from <paramref name="obj"/> up to its root canvas, combined.</summary>
    public static GroupState GroupState(SceneObject obj)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !c.IsAlive) continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return new GroupState(alpha, interactable, blocks);
            }
            if (t.SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return new GroupState(alpha, interactable, blocks);
    }

    /// <summary>The screen rectangle the masks above <paramref name="obj"/> leave visible (not counting its own mask); null when unmasked.</summary>
    public static Rect? ClipOf(SceneObject obj)
    {
        Rect? clip = null;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
                clip = clip is { } c ? Intersect(c, mask.RectTransform.ScreenRect) : mask.RectTransform.ScreenRect;
            if (t.SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return clip;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The active objects of a canvas in drawing order: parents before children, siblings in order.</summary>
    public static IEnumerable<SceneObject> DrawOrder(Canvas canvas)
    {
        var stack = new Stack<Transform>();
        stack.Push(canvas.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.ActiveSelf || !t.SceneObject.IsAlive) continue;
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The same objects as <see cref="DrawOrder"/>, into <paramref name="into"/> (cleared first).</summary>
    public static void CollectDrawOrder(Canvas canvas, List<SceneObject> into)
    {
        into.Clear();
        Collect(canvas.Transform, into);

        static void Collect(Transform t, List<SceneObject> into)
        {
            if (!t.SceneObject.ActiveSelf || !t.SceneObject.IsAlive) return;
            into.Add(t.SceneObject);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }
    }

    /// <summary>Does any mask above <paramref name="obj"/> hide <paramref name="screenPoint"/>?</summary>
    public static bool IsClipped(SceneObject obj, Vector2 screenPoint) => ClipOf(obj) is { } clip && !clip.Contains(screenPoint);
}
