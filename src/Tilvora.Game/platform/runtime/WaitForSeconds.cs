namespace Tilvora.Platform.Runtime;

/// <summary>Yield this to wait a span of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}
