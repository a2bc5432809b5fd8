using System.Numerics;
using Tilvora.Platform;

/// <summary>The pointing hand of a first game: glides from its start point to a target, over and over.</summary>
public class Tutorial : Component
{
    public Transform? fighter;
    public Transform? pointB;
    Tween? glide;
    Vector3? startPoint;

    Vector3 placedAt;

    /// <summary>The queue moved by <paramref name="offset"/> from its portrait place: the hand starts from there.</summary>
    public void MoveStart(Vector3 offset)
    {
        if (fighter == null) return;
        startPoint ??= fighter.position;
        var start = startPoint.Value - placedAt + offset;
        placedAt = offset;
        startPoint = start;
        fighter.position = start;
        if (glide is { IsActive: true }) Glide();
    }

    public void RunTutorial()
    {
        if (fighter == null || pointB == null) return;
        startPoint ??= fighter.position;
        Glide();
    }

    void Glide()
    {
        glide?.Kill();
        glide = Tween.Move(fighter!, pointB!.position, 2f).SetEase(Ease.InSine).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>
    /// While the player holds a piece the hand steps aside (it would cover the piece); when the
    /// piece goes back unlaid the glide starts again from the start point.
    /// </summary>
    public void Hold(bool held)
    {
        if (fighter == null || pointB == null) return;
        if (held) { fighter.gameObject.SetActive(false); return; }
        if (fighter.gameObject.activeSelf) return;
        fighter.gameObject.SetActive(true);
        if (glide == null || !glide.IsActive || startPoint is not { } start) return;
        fighter.position = start;
        Glide();
    }
}
