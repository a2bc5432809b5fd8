namespace Tilvora.Platform.Facilities;

/// <summary>What the analytics dependency check found.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableOther,
}
