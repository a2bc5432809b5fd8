using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// Where the texts of a clear go, worked out from rectangles (world units) so it holds for any
/// arrangement of the board and the HUD: the bonus rises from the lines it paid for, all of its
/// travel inside the board and clear of the HUD's texts; the praise word takes the other half of
/// the board, clear of the bonus's travel and of the same texts.
/// </summary>
public static class EffectLayout
{
    /// <summary>An axis-aligned rectangle, y up.</summary>
    public readonly record struct Box(float L, float B, float R, float T)
    {
        public float Width => R - L;
        public float Height => T - B;
        public Vector2 Centre => new((L + R) / 2, (B + T) / 2);
        public static Box Around(Vector2 c, float w, float h) => new(c.X - w / 2, c.Y - h / 2, c.X + w / 2, c.Y + h / 2);
        public bool Overlaps(Box o) => MathF.Min(R, o.R) > MathF.Max(L, o.L) && MathF.Min(T, o.T) > MathF.Max(B, o.B);
        public Box Union(Box o) => new(MathF.Min(L, o.L), MathF.Min(B, o.B), MathF.Max(R, o.R), MathF.Max(T, o.T));
        public Box Shift(float dx, float dy) => new(L + dx, B + dy, R + dx, T + dy);
    }

    /// <summary>Space kept between a text and its neighbours, world units.</summary>
    public const float Margin = 0.04f;

    /// <summary>
    /// The box a line of text takes at <paramref name="scale"/> of its size: glyphs of this bold font
    /// take at most about 0.6 of their height in width; a width-limited text takes no more than its limit.
    /// </summary>
    public static Box TextBox(TextRenderer t, float scale = 1)
    {
        var s = t.transform.lossyScale;
        float w = TextFit.EstimateWidth(t.Shown, t.FontSize);
        if (t.MaxWidth > 0) w = MathF.Min(w, t.MaxWidth);
        w *= MathF.Abs(s.X) * scale;
        float h = t.FontSize * MathF.Abs(s.Y) * scale;
        var p = t.transform.position;
        float left = t.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - w, _ => p.X - w / 2 };
        return new Box(left, p.Y - h / 2, left + w, p.Y + h / 2);
    }

    /// <summary>
    /// Where a bonus of <paramref name="w"/> x <paramref name="h"/> starts and how far it rises:
    /// from <paramref name="lines"/>, at most <paramref name="rise"/>, its whole travel inside
    /// <paramref name="room"/> and clear of <paramref name="keep"/>. Near the top it rises less
    /// before it starts lower.
    /// </summary>
    public static (Vector2 Start, float Rise) PlaceBonus(Vector2 lines, float w, float h, float rise, Box room, IReadOnlyList<Box> keep)
    {
        const float LeastRise = 0.25f;
        float x = Math.Clamp(lines.X, room.L + w / 2 + Margin, room.R - w / 2 - Margin);
        float y = MathF.Max(lines.Y, room.B + h / 2 + Margin);
        // The lowest ceiling over this column of the board: the room's top or a kept text's bottom.
        float ceiling = room.T;
        // Indexed: a foreach over the read-only list would box its enumerator on every clear.
        for (int i = 0; i < keep.Count; i++)
            if (keep[i] is var k && k.R > x - w / 2 - Margin && k.L < x + w / 2 + Margin && k.T > y - h / 2) ceiling = MathF.Min(ceiling, k.B);
        ceiling -= Margin + h / 2;
        float r = Math.Clamp(ceiling - y, LeastRise, rise);
        if (y + r > ceiling) y = MathF.Max(room.B + h / 2 + Margin, ceiling - r);
        return (new Vector2(x, y), r);
    }

    /// <summary>The box a bonus covers from its start to the top of its rise.</summary>
    public static Box Travel(Vector2 start, float rise, float w, float h) =>
        Box.Around(start, w, h).Union(Box.Around(start + new Vector2(0, rise), w, h));

    /// <summary>
    /// The praise word's middle: on the half of <paramref name="room"/> away from the bonus, the
    /// first place clear of the bonus's travel and of <paramref name="keep"/>; its middle otherwise.
    /// </summary>
    public static Vector2 PlacePraise(float w, float h, Box room, Box bonusTravel, IReadOnlyList<Box> keep)
    {
        float mid = room.Centre.Y;
        bool upper = bonusTravel.Centre.Y < mid;
        float lo = room.B + h / 2 + Margin, hi = room.T - h / 2 - Margin;
        float first = upper ? (mid + hi) / 2 : (mid + lo) / 2;
        // From the middle of the chosen half outwards, then the rest of the board.
        const int Steps = 12;
        for (int i = 0; i <= 2 * Steps; i++)
        {
            float offset = (i + 1) / 2 * (room.Height / (2 * Steps)) * (i % 2 == 0 ? 1 : -1);
            float y = first + offset;
            if (y < lo || y > hi) continue;
            var box = Box.Around(new Vector2(room.Centre.X, y), w + 2 * Margin, h + 2 * Margin);
            if (box.Overlaps(bonusTravel)) continue;
            bool clear = true;
            for (int j = 0; j < keep.Count; j++) if (box.Overlaps(keep[j])) { clear = false; break; }
            if (clear) return new Vector2(room.Centre.X, y);
        }
        return new Vector2(room.Centre.X, first);
    }
}
