using System.Globalization;
using Quillmere.Engine;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// Layout audit of a built screen: texts without size, off screen or over each other, captions larger than
/// their buttons, texts over buttons, buttons off screen or over each other, and by the layout rules texts drawn below the
/// pixel floors (em and glyph height) or closer to a control than the text gap. An empty list means a clean layout. No screen calls it
/// during play; layout checks run it over screens and window sizes. Messages are developer texts.
/// </summary>
public static class UiAudit
{
    /// <summary>One audited text: its content on one line, its world rectangle, its object and its mesh.</summary>
    public readonly record struct Item(string Name, RectF R, SceneObject Tr, TextRenderer Tm);

    public static List<string> Check(ScreenBase? screen, ScreenLayout l) => Check(screen, l, LayoutRules.Default);

    public static List<string> Check(ScreenBase? screen, ScreenLayout l, LayoutRules rules)
    {
        var result = new List<string>();
        if (screen == null || !SceneObject.IsAlive(screen.Root))
        {
            result.Add("pantalla sin raiz");
            return result;
        }

        var items = new List<Item>();
        foreach (var tm in screen.Root.ComponentsInTree<TextRenderer>())
        {
            var tr = tm.SceneObject;
            if (!tr.ActiveInHierarchy || !tm.Enabled || !tr.Name.StartsWith("Text_", StringComparison.Ordinal)
                || string.IsNullOrWhiteSpace(tm.Text))
            {
                continue;
            }

            var b = tm.Bounds;
            if (b.Width < 0.001f || b.Height < 0.001f)
            {
                result.Add("texto sin medida: " + Q(tm.Text));
                continue;
            }

            items.Add(new Item(tm.Text.Replace('\n', ' '), b, tr, tm));
        }

        if (rules.MinTextPx > 0f && l.PixelsPerUnit > 0f)
        {
            foreach (var it in items)
            {
                var px = it.Tm.EmSize * MathF.Abs(it.Tr.WorldScale.Y) * l.PixelsPerUnit;
                if (px < rules.MinTextPx - 0.01f)
                {
                    result.Add("texto menor de " + rules.MinTextPx.ToString("0.#", CultureInfo.InvariantCulture) + " px: " + Q(it.Name));
                }
            }
        }

        var glyphPx = rules.MinGlyphPxOn(l);
        if (glyphPx > 0f)
        {
            foreach (var it in items)
            {
                var px = it.Tm.EmSize * MathF.Abs(it.Tr.WorldScale.Y) * TextFloor.CapRatio(it.Tm.Font.ForStyle(it.Tm.Style)) * l.PixelsPerUnit;
                if (px < glyphPx - 0.05f)
                {
                    result.Add("letra menor de " + glyphPx.ToString("0.#", CultureInfo.InvariantCulture) + " px ("
                        + px.ToString("0.0", CultureInfo.InvariantCulture) + "): " + Q(it.Name));
                }
            }
        }

        var h = l.Height / 2f;
        foreach (var it in items)
        {
            var r = it.R;
            if (r.XMin < l.Left + 0.05f || r.XMax > l.Right - 0.05f || r.YMin < -h + 0.05f || r.YMax > h - 0.05f)
            {
                result.Add("texto fuera de pantalla: " + Q(it.Name));
            }
        }

        for (var i = 0; i < items.Count; i++)
        {
            for (var j = i + 1; j < items.Count; j++)
            {
                if (Overlap(Shrink(items[i].R, 0.06f), Shrink(items[j].R, 0.06f)))
                {
                    result.Add("textos solapados: " + Q(items[i].Name) + " y " + Q(items[j].Name));
                }
            }
        }

        var buttons = screen.VisibleButtons.Where(b => SceneObject.IsAlive(b.Go) && b.Go.ActiveInHierarchy).ToList();
        foreach (var b in buttons)
        {
            var box = Rect(b);
            foreach (var it in items)
            {
                if (IsUnder(it.Tr, b.Go))
                {
                    if (b.Label != null && ReferenceEquals(it.Tm, b.Label)
                        && (it.R.Width > b.Size.X - 0.05f || it.R.Height > b.Size.Y - 0.02f))
                    {
                        result.Add("etiqueta mayor que su boton: " + Q(it.Name));
                    }

                    continue;
                }

                var caption = b.Label != null ? b.Label.Text : b.Go.Name;
                if (Overlap(Shrink(it.R, 0.06f), box))
                {
                    result.Add("texto " + Q(it.Name) + " encima del boton " + Q(caption));
                }
                else if (rules.TextGap > 0f && Overlap(Grow(it.R, rules.TextGap), box))
                {
                    result.Add("texto " + Q(it.Name) + " pegado al boton " + Q(caption));
                }
            }
        }

        foreach (var b in buttons)
        {
            var r = Rect(b);
            if (r.XMin < l.Left - 0.02f || r.XMax > l.Right + 0.02f || r.YMin < -h - 0.02f || r.YMax > h + 0.02f)
            {
                result.Add("boton fuera de pantalla: " + Q(Name(b)));
            }
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
            {
                if (Overlap(Shrink(Rect(buttons[i]), 0.03f), Shrink(Rect(buttons[j]), 0.03f)))
                {
                    result.Add("botones solapados: " + Q(Name(buttons[i])) + " y " + Q(Name(buttons[j])));
                }
            }
        }

        return result;
    }

    private static RectF Rect(UiButton b) =>
        new(b.Center.X - b.Size.X / 2f, b.Center.Y - b.Size.Y / 2f, b.Size.X, b.Size.Y);

    private static RectF Shrink(RectF r, float k) =>
        new(r.X + r.Width * k, r.Y + r.Height * k, r.Width * (1f - 2f * k), r.Height * (1f - 2f * k));

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    // Open rectangles: touching edges do not overlap.
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static string Name(UiButton b) =>
        b.Label != null && !string.IsNullOrEmpty(b.Label.Text) ? b.Label.Text : b.Go.Name;

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private static string Q(string s) => "\"" + s + "\"";
}
