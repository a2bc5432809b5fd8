using Tilvora.Platform;

namespace Tilvora.Screens.Builders;

/// <summary>Lays a panel again as it shows: its card may have grown rows while it was hidden.</summary>
public sealed class RelayOnShow : Component
{
    protected override void OnEnable()
    {
        gameObject.GetComponent<Arranged>()?.Lay();
    }
}
