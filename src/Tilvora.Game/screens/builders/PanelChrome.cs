using Tilvora.Platform;

namespace Tilvora.Screens.Builders;

/// <summary>
/// The frame of a tall panel (leaderboard, themes): a card almost the canvas's height, a coloured
/// header with the title and the close button in its corner. What the panel lays inside it goes
/// between <see cref="ContentTop"/> and <see cref="ContentBottom"/>.
/// </summary>
public static class PanelChrome
{
    public const float CardY = -20, CardWidth = 640, CardHeight = 1100;
    public const float HeaderY = 470, HeaderHeight = 140;
    public const float CloseX = 262, CloseY = 478, CloseSide = 88;

    /// <summary>The top of the card's room under its header.</summary>
    public const float ContentTop = HeaderY - HeaderHeight / 2;
    /// <summary>The card's bottom edge.</summary>
    public const float ContentBottom = CardY - CardHeight / 2;

    static readonly Rgba CardColour = Rgba.Hex(0xF4F6FF);
    static readonly Rgba HeaderColour = Rgba.Hex(0x3B4290);

    /// <summary>Builds the frame under <paramref name="panel"/> and returns its close button.</summary>
    public static Button Build(Transform panel, string title, Action close, float titleSize = 50)
    {
        UiBuilder.Image("Card", panel, "white", 0, CardY, CardWidth, CardHeight, CardColour, raycast: true);
        UiBuilder.Image("Header", panel, "white", 0, HeaderY, CardWidth, HeaderHeight, HeaderColour);
        // Left of the middle, clear of the close button.
        UiBuilder.Text("Title", panel, title, -20, HeaderY, titleSize);
        var closeButton = UiBuilder.Button("CloseButton", panel, "icon_close", CloseX, CloseY, CloseSide, CloseSide, close);
        // The keyboard's ring starts on the way out, as on every other panel's first choice.
        closeButton.focusFirst = true;
        return closeButton;
    }
}
