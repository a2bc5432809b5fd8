using System.Collections.Concurrent;

namespace Tilvora.Platform.Facilities;

/// <summary>What a platform dialog's answers are delivered to.</summary>
public interface IDialogReceiver
{
    void OnPositive(string data);
    void OnNegative(string data);
}
