using System.Collections;
using Tilvora.Platform;
using VantorGame;

/// <summary>Carries the waits of all deferred actions.</summary>
public sealed class RunHost : PersistentSingleton<RunHost>
{
}
