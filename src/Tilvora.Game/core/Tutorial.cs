using Tilvora.Platform;

/// <summary>The pointing hand of a first game: glides from its start point to a target, over and over.</summary>
public class Tutorial : Component
{
    public Transform? fighter;
    public Transform? pointB;
    Tween? glide;

    public void RunTutorial()
    {
        if (fighter == null || pointB == null) return;
        glide?.Kill();
        glide = Tween.Move(fighter, pointB.position, 2f).SetEase(Ease.InSine).SetLoops(-1, LoopType.Restart);
    }
}
