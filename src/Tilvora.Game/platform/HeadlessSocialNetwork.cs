/*
 * Sets IsInitialized and then runs the callback inside Init itself, so the callback already sees
 * true; ActivateApp just counts its calls.
 */
namespace Tilvora.Platform;

/// <summary>No social network: reports initialised at once.</summary>
public sealed class HeadlessSocialNetwork : ISocialNetwork
{
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }
    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() => Activations++;
}
