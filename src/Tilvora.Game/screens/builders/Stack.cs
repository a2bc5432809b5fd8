using System.Numerics;
using Tilvora.Platform;

namespace Tilvora.Screens.Builders;

/// <summary>
/// The rows of a card, top to bottom. Each row is as tall as it says, with the stack's spacing
/// above it (or the <see cref="Gap"/> asked for). A row's parts are built at their place across it
/// and their height within it, y 0 being the row's middle; placing the stack moves them down to
/// their row and sizes the card around all rows with its padding. Adding a row is one line: the
/// rows under it and the card follow. An optional row takes no room while none of its parts is
/// shown; <see cref="Refit"/> lays the card again when that changes.
/// </summary>
public sealed class Stack(SpriteRenderer card, float spacing, float padTop, float padBottom)
{
    sealed record Line(float Height, float Space, Transform[] Parts, Vector3[] Built, bool Optional)
    {
        public bool Shown => !Optional || Parts.Any(p => p.gameObject.activeSelf);
    }

    readonly List<Line> rows = [];
    float? nextSpace;
    Func<float>? placedTop;

    /// <summary>The card's height: its padding and every shown row with the space above it.</summary>
    public float Height
    {
        get
        {
            float h = padTop + padBottom;
            bool first = true;
            foreach (var row in rows)
            {
                if (!row.Shown) continue;
                h += row.Height + (first ? 0 : row.Space);
                first = false;
            }
            return h;
        }
    }

    /// <summary>The next row has <paramref name="space"/> above it instead of the stack's spacing.</summary>
    public Stack Gap(float space)
    {
        nextSpace = space;
        return this;
    }

    public void Row(float height, params Component[] parts) => Add(height, parts.Select(p => p.transform), false);

    public void Row(float height, params GameObject[] parts) => Add(height, parts.Select(p => p.transform), false);

    /// <summary>A row that takes no room while all its parts are hidden.</summary>
    public void OptionalRow(float height, params Component[] parts) => Add(height, parts.Select(p => p.transform), true);

    public void OptionalRow(float height, params GameObject[] parts) => Add(height, parts.Select(p => p.transform), true);

    void Add(float height, IEnumerable<Transform> parts, bool optional)
    {
        var ts = parts.ToArray();
        rows.Add(new Line(height, nextSpace ?? spacing, ts, ts.Select(p => p.localPosition).ToArray(), optional));
        nextSpace = null;
    }

    /// <summary>Lays the rows with the card's top edge at <paramref name="top"/>.</summary>
    public void PlaceTop(float top) => Place(() => top);

    /// <summary>Lays the rows with the card's bottom edge at <paramref name="bottom"/>: a card that must stay above a line grows upwards.</summary>
    public void PlaceBottom(float bottom) => Place(() => bottom + Height);

    /// <summary>Lays the rows with the card's middle at <paramref name="middle"/>: a card that grows from its centre stays centred.</summary>
    public void PlaceCentre(float middle) => Place(() => middle + Height / 2);

    /// <summary>Lays the rows again as last placed, after an optional row was shown or hidden.</summary>
    public void Refit()
    {
        if (placedTop != null) Place(placedTop);
    }

    void Place(Func<float> topOf)
    {
        placedTop = topOf;
        float top = topOf();
        float y = top - padTop;
        bool first = true;
        foreach (var row in rows)
        {
            if (!row.Shown) continue;
            if (!first) y -= row.Space;
            first = false;
            float middle = y - row.Height / 2;
            for (int i = 0; i < row.Parts.Length; i++) row.Parts[i].localPosition = row.Built[i] + new Vector3(0, middle, 0);
            y -= row.Height;
        }
        float h = Height;
        card.Size = new Vector2(card.Size.X, h);
        card.transform.localPosition = new Vector3(card.transform.localPosition.X, top - h / 2, 0);
    }
}
