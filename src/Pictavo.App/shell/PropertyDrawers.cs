using System.Globalization;
using System.Numerics;
using System.Reflection;
using Pictavo.Engine;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.App.Shell;

/// <summary>Draws one field of a component in the inspector and writes the edited value back.</summary>
public interface IPropertyDrawer
{
    void Draw(object obj, FieldInfo fi);
}

internal static class Numbers
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, Inv, out v);

    public static string Text(float v) => v.ToString("0.###", Inv);
}

public sealed class BoolPropertyDrawer : IPropertyDrawer
{
    public void Draw(object obj, FieldInfo fi) => fi.SetValue(obj, GuiLayout.Toggle((bool)fi.GetValue(obj)!, fi.Name));
}

public sealed class FloatPropertyDrawer : IPropertyDrawer
{
    public void Draw(object obj, FieldInfo fi)
    {
        float value = (float)fi.GetValue(obj)!;
        GuiLayout.Label(fi.Name);
        GuiLayout.Label(Numbers.Text(value));
        if (fi.GetCustomAttribute<RangeAttribute>() is { } range)
        {
            fi.SetValue(obj, GuiLayout.HorizontalSlider(value, range.Min, range.Max));
            return;
        }
        if (Edited(value, GuiLayout.TextField(Numbers.Text(value))) is { } next) fi.SetValue(obj, next);
    }

    /// <summary>The value a float field's text writes back: none when it does not parse (the value stays).</summary>
    internal static float? Edited(float value, string text) => Numbers.TryFloat(text, out float parsed) && parsed != value ? parsed : null;
}

public sealed class IntPropertyDrawer : IPropertyDrawer
{
    public void Draw(object obj, FieldInfo fi)
    {
        int value = (int)fi.GetValue(obj)!;
        GuiLayout.Label(fi.Name);
        GuiLayout.Label(value.ToString(Numbers.Inv));
        if (fi.GetCustomAttribute<RangeAttribute>() is { } range)
        {
            fi.SetValue(obj, (int)GuiLayout.HorizontalSlider(value, (int)range.Min, (int)range.Max));
            return;
        }
        fi.SetValue(obj, Edited(GuiLayout.TextField(value.ToString(Numbers.Inv))));
    }

    /// <summary>The value an int field's text writes back: 0 when it does not parse (a cleared field).</summary>
    internal static int Edited(string text) => int.TryParse(text, NumberStyles.Integer, Numbers.Inv, out int parsed) ? parsed : 0;
}

/// <summary>One text field per component; the vector is written only when every field parses.</summary>
public abstract class VectorDrawer : IPropertyDrawer
{
    protected abstract float[] Components(object value);
    protected abstract object Compose(float[] c);

    public void Draw(object obj, FieldInfo fi)
    {
        GuiLayout.Label(fi.Name);
        var c = Components(fi.GetValue(obj)!);
        var texts = new string[c.Length];
        for (int i = 0; i < c.Length; i++) texts[i] = GuiLayout.TextField(Numbers.Text(c[i]));
        if (Edited(c, texts) is { } next) fi.SetValue(obj, Compose(next));
    }

    /// <summary>The components the fields write back: none unless every one parses and one changed.</summary>
    internal static float[]? Edited(float[] current, string[] texts)
    {
        var next = new float[current.Length];
        for (int i = 0; i < current.Length; i++)
            if (!Numbers.TryFloat(texts[i], out next[i])) return null;
        return next.SequenceEqual(current) ? null : next;
    }
}

public sealed class Vector2PropertyDrawer : VectorDrawer
{
    protected override float[] Components(object v) => v is Vector2 x ? [x.X, x.Y] : [0, 0];
    protected override object Compose(float[] c) => new Vector2(c[0], c[1]);
}

public sealed class Vector3PropertyDrawer : VectorDrawer
{
    protected override float[] Components(object v) => v is Vector3 x ? [x.X, x.Y, x.Z] : [0, 0, 0];
    protected override object Compose(float[] c) => new Vector3(c[0], c[1], c[2]);
}

public sealed class Vector4PropertyDrawer : VectorDrawer
{
    protected override float[] Components(object v) => v is Vector4 x ? [x.X, x.Y, x.Z, x.W] : [0, 0, 0, 0];
    protected override object Compose(float[] c) => new Vector4(c[0], c[1], c[2], c[3]);
}

public sealed class ColorPropertyDrawer : VectorDrawer
{
    protected override float[] Components(object v) => v is Color x ? [x.R, x.G, x.B, x.A] : [0, 0, 0, 0];
    protected override object Compose(float[] c) => new Color(c[0], c[1], c[2], c[3]);
}

/// <summary>A text field with the text; not registered, so string fields show an empty row.</summary>
public sealed class StringPropertyDrawer : IPropertyDrawer
{
    public void Draw(object obj, FieldInfo fi)
    {
        GuiLayout.Label(fi.Name);
        fi.SetValue(obj, GuiLayout.TextField((string?)fi.GetValue(obj) ?? ""));
    }
}
