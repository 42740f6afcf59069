namespace Quillmere.Presentation.Ui;

/// <summary>
/// The size of one part of a row or column: a fixed length, a fraction of the stack's length, or a share of what
/// is left (by weight), each kept within <see cref="Min"/> and <see cref="Max"/>. A stack short of room takes
/// from its gaps first, then from the parts above their minimum.
/// </summary>
public readonly record struct Length(Length.Kind Sizing, float Value, float Min = 0f, float Max = float.PositiveInfinity)
{
    public enum Kind
    {
        Fixed,
        Fraction,
        Fill,
    }

    public static Length Fixed(float units) => new(Kind.Fixed, units, units);

    /// <summary>A fixed length that may give way down to min when the stack is short of room.</summary>
    public static Length Fixed(float units, float min) => new(Kind.Fixed, units, min);

    public static Length Fraction(float f, float min = 0f, float max = float.PositiveInfinity) => new(Kind.Fraction, f, min, max);

    public static Length Fill(float weight = 1f, float min = 0f, float max = float.PositiveInfinity) => new(Kind.Fill, weight, min, max);

    /// <summary>
    /// Empty room of its own between two parts, where one pair needs more than the stack's gap; by default it never
    /// gives way, with a smaller min it does, like a fixed part.
    /// </summary>
    public static Length Space(float units, float? min = null) => new(Kind.Fixed, units, min ?? units);

    /// <summary>
    /// Empty room that takes only what the other fills leave over: it pushes the parts after it to the end.
    /// </summary>
    public static Length Spacer() => new(Kind.Fill, 1e-4f);

    public Length AtMost(float max) => this with { Max = max };

    public static implicit operator Length(float units) => Fixed(units);
}

/// <summary>The space between neighbours: what it is when there is room, and what it may shrink to when not.</summary>
public readonly record struct Gap(float Preferred, float Min)
{
    public static Gap Exactly(float units) => new(units, units);

    public static implicit operator Gap(float units) => Exactly(units);
}

/// <summary>Where the parts of a stack go when they leave room over.</summary>
public enum Justify
{
    /// <summary>Packed at the start (the top of a column, the left of a row).</summary>
    Start,
    Center,
    End,

    /// <summary>The room over widens the gaps; a single part sits at the start.</summary>
    SpaceBetween,

    /// <summary>The room over is shared out as equal space before, between and after the parts.</summary>
    SpaceEvenly,
}

/// <summary>
/// Rows and columns: splits a box along one axis into parts of the given lengths with gaps between them, filling
/// the box across. A column runs from the top down, a row from the left. <see cref="Overflow"/> tells how much
/// did not fit even with the gaps and parts at their minimum (the parts then run past the end).
/// </summary>
public sealed class Stack
{
    private Stack(Box[] parts, float overflow)
    {
        Parts = parts;
        Overflow = overflow;
    }

    public IReadOnlyList<Box> Parts { get; }

    public Box this[int i] => Parts[i];

    public int Count => Parts.Count;

    /// <summary>How far the parts run past the box's end; zero when they fit.</summary>
    public float Overflow { get; }

    public static Stack Column(Box box, Gap gap, params Length[] lengths) => Column(box, gap, Justify.Start, lengths);

    public static Stack Column(Box box, Gap gap, Justify justify, params Length[] lengths)
    {
        var (starts, sizes, overflow) = Distribute(box.Height, gap, justify, lengths);
        var parts = new Box[lengths.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = new Box(box.Left, box.Top - starts[i] - sizes[i], box.Width, sizes[i]);
        }

        return new Stack(parts, overflow);
    }

    public static Stack Row(Box box, Gap gap, params Length[] lengths) => Row(box, gap, Justify.Start, lengths);

    public static Stack Row(Box box, Gap gap, Justify justify, params Length[] lengths)
    {
        var (starts, sizes, overflow) = Distribute(box.Width, gap, justify, lengths);
        var parts = new Box[lengths.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = new Box(box.Left + starts[i], box.Bottom, sizes[i], box.Height);
        }

        return new Stack(parts, overflow);
    }

    /// <summary>n equal parts, for a grid's rows or columns.</summary>
    public static Length[] Equal(int n, float min = 0f) => Enumerable.Repeat(Length.Fill(1f, min), n).ToArray();

    // Offsets from the start of the axis and sizes of the parts.
    private static (float[] Starts, float[] Sizes, float Overflow) Distribute(float available, Gap gap, Justify justify,
        Length[] lengths)
    {
        var n = lengths.Length;
        var sizes = new float[n];
        var starts = new float[n];
        if (n == 0)
        {
            return (starts, sizes, 0f);
        }

        var gaps = n - 1;
        var minGap = MathF.Min(gap.Min, gap.Preferred);
        for (var i = 0; i < n; i++)
        {
            var len = lengths[i];
            sizes[i] = len.Sizing switch
            {
                Length.Kind.Fixed => len.Value,
                Length.Kind.Fraction => Math.Clamp(len.Value * available, len.Min, MathF.Max(len.Min, len.Max)),
                _ => len.Min,
            };
        }

        var room = available - sizes.Sum() - gap.Preferred * gaps;
        GrowFills(lengths, sizes, ref room);

        var gapSize = gap.Preferred;
        if (room < 0f)
        {
            // Short of room: the gaps give way first, then every part above its minimum, in proportion.
            var fromGaps = MathF.Min(-room, (gap.Preferred - minGap) * gaps);
            if (gaps > 0)
            {
                gapSize -= fromGaps / gaps;
            }

            room += fromGaps;
            if (room < 0f)
            {
                var slack = 0f;
                for (var i = 0; i < n; i++)
                {
                    slack += MathF.Max(0f, sizes[i] - lengths[i].Min);
                }

                var take = MathF.Min(-room, slack);
                if (slack > 0f)
                {
                    for (var i = 0; i < n; i++)
                    {
                        sizes[i] -= MathF.Max(0f, sizes[i] - lengths[i].Min) * take / slack;
                    }
                }

                room += take;
            }
        }

        var overflow = MathF.Max(0f, -room);
        var over = MathF.Max(0f, room);
        var lead = 0f;
        switch (justify)
        {
            case Justify.Center:
                lead = over / 2f;
                break;
            case Justify.End:
                lead = over;
                break;
            case Justify.SpaceBetween when gaps > 0:
                gapSize += over / gaps;
                break;
            case Justify.SpaceEvenly:
                lead = over / (n + 1);
                gapSize += lead;
                break;
        }

        var at = lead;
        for (var i = 0; i < n; i++)
        {
            starts[i] = at;
            at += sizes[i] + gapSize;
        }

        return (starts, sizes, overflow);
    }

    // Shares the room over among the fill parts by weight, never past a part's maximum; what a capped part
    // cannot take goes round again to the others.
    private static void GrowFills(Length[] lengths, float[] sizes, ref float room)
    {
        var open = Enumerable.Range(0, lengths.Length).Where(i => lengths[i].Sizing == Length.Kind.Fill && lengths[i].Value > 0f).ToList();
        while (room > 1e-6f && open.Count > 0)
        {
            var weight = open.Sum(i => lengths[i].Value);
            var share = room / weight;
            var capped = open.Where(i => sizes[i] + share * lengths[i].Value > lengths[i].Max).ToList();
            if (capped.Count == 0)
            {
                foreach (var i in open)
                {
                    sizes[i] += share * lengths[i].Value;
                }

                room = 0f;
                return;
            }

            foreach (var i in capped)
            {
                room -= MathF.Max(0f, lengths[i].Max - sizes[i]);
                sizes[i] = MathF.Max(sizes[i], lengths[i].Max);
                open.Remove(i);
            }
        }
    }
}
