using System.Numerics;
using Tilvora.Platform;

namespace Tilvora.Screens.Builders;

/// <summary>
/// The rows of a card, top to bottom. Each row is as tall as it says, with the stack's spacing
/// above it (or the <see cref="Gap"/> asked for). A row's parts are built at their place across it
/// and their height within it, y 0 being the row's middle; placing the stack moves them down to
/// their row and sizes the card around all rows with its padding. Adding a row is one line: the
/// rows under it and the card follow.
/// </summary>
public sealed class Stack(SpriteRenderer card, float spacing, float padTop, float padBottom)
{
    readonly List<(float Height, float Space, Transform[] Parts)> rows = [];
    float? nextSpace;

    /// <summary>The card's height: its padding and every row with the space above it.</summary>
    public float Height
    {
        get
        {
            float h = padTop + padBottom;
            for (int i = 0; i < rows.Count; i++) h += rows[i].Height + (i > 0 ? rows[i].Space : 0);
            return h;
        }
    }

    /// <summary>The next row has <paramref name="space"/> above it instead of the stack's spacing.</summary>
    public Stack Gap(float space)
    {
        nextSpace = space;
        return this;
    }

    public void Row(float height, params Component[] parts) => Add(height, parts.Select(p => p.transform));

    public void Row(float height, params GameObject[] parts) => Add(height, parts.Select(p => p.transform));

    void Add(float height, IEnumerable<Transform> parts)
    {
        rows.Add((height, nextSpace ?? spacing, parts.ToArray()));
        nextSpace = null;
    }

    /// <summary>Lays the rows with the card's top edge at <paramref name="top"/>.</summary>
    public void PlaceTop(float top)
    {
        float y = top - padTop;
        for (int i = 0; i < rows.Count; i++)
        {
            var (height, space, parts) = rows[i];
            if (i > 0) y -= space;
            float middle = y - height / 2;
            foreach (var p in parts) p.localPosition += new Vector3(0, middle, 0);
            y -= height;
        }
        float h = Height;
        card.Size = new Vector2(card.Size.X, h);
        card.transform.localPosition = new Vector3(card.transform.localPosition.X, top - h / 2, 0);
    }

    /// <summary>Lays the rows with the card's bottom edge at <paramref name="bottom"/>: a card that must stay above a line grows upwards.</summary>
    public void PlaceBottom(float bottom) => PlaceTop(bottom + Height);

    /// <summary>Lays the rows with the card's middle at <paramref name="middle"/>: a card that grows from its centre stays centred.</summary>
    public void PlaceCentre(float middle) => PlaceTop(middle + Height / 2);
}
