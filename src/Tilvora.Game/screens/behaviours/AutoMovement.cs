using System.Numerics;
using Tilvora.Platform;

/// <summary>Bobs its element up by <see cref="distant"/> world units and back, one second each way, for ever.</summary>
public sealed class AutoMovement : Component
{
    public float distant = 20;

    protected override void Start()
    {
        var p = transform.position;
        Tween.Move(transform, new Vector3(p.X, p.Y + distant, p.Z), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
