using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>A cross-promotion tile: one promoted app with its icon.</summary>
public class AdsOther : Component
{
    public VantorApp? app;
    public void SetApp(VantorApp value) => app = value;
    /// <summary>Icons are downloaded with the tiles' own work; until then the tile keeps its picture.</summary>
    public virtual void LoadImageAds() { }
}
