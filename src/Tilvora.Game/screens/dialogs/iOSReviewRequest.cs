using Tilvora.Platform;
using VantorGame;

/// <summary>The store review prompt, not offered on iOS.</summary>
public sealed class iOSReviewRequest : Component
{
    public void Request() { }
}
