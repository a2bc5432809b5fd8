using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>Draw layers; within a layer, objects draw in hierarchy order.</summary>
public static class Layers
{
    public const int Background = -100;
    public const int Board = 0;
    public const int Cells = 10;
    public const int Pieces = 20;
    public const int Effects = 30;
    public const int Ui = 100;
    /// <summary>The keyboard's focus ring, over every panel.</summary>
    public const int Focus = 190;
    /// <summary>Advertisements: above every panel, as a phone's advertising views are.</summary>
    public const int Ads = 1000;
}
