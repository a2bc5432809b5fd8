using System.Globalization;
using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// Named places a script points at, so one script drives the game in either arrangement: a shown
/// button by its name (the topmost one a press would reach), "slot:N" (the queue's slot N, 0 to 2)
/// and "cell:X,Y" (where the held piece's bottom-left cell lands on board cell X,Y), or a path of
/// names for an object a bare name does not single out ("PanelThemes/Theme_sunset/ThemeAction",
/// "Rows/LeaderRow[2]", see <see cref="SceneMap"/>). A name that finds nothing stops the script
/// with the reason.
/// </summary>
public static class ScriptTargets
{
    public static Vector3 Locate(string name)
    {
        if (name.StartsWith("slot:", StringComparison.Ordinal))
        {
            int slot = int.Parse(name[5..], CultureInfo.InvariantCulture);
            var piece = GameManager.Instance.listBlockQueue.FirstOrDefault(b => b.queueBlockIndex == slot && !b.IsDestroyed)
                ?? throw new InvalidOperationException($"script: no piece in {name}");
            return piece.originCenterBlockPos;
        }
        if (name.StartsWith("cell:", StringComparison.Ordinal))
        {
            var xy = name[5..].Split(',');
            var held = GameManager.Instance.currSelectionBlock ?? throw new InvalidOperationException($"script: {name} needs a held piece");
            return GameManager.Instance.FingerFor(held, int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
        }
        if (name.Contains('/') || name.Contains('['))
        {
            var (l, b, r, t) = SceneMap.WorldRect(name);
            return new Vector3((l + r) / 2, (b + t) / 2, 0);
        }
        foreach (var b in Engine.AllComponents.OfType<Button>())
        {
            if (b.IsDestroyed || !b.isActiveAndEnabled || !b.interactable || b.gameObject.name != name || b.image == null) continue;
            var p = b.transform.position;
            if (Ui.HitTest(new Vector2(p.X, p.Y)) is { } hit && (hit == b.image || IsWithin(hit.transform, b.transform))) return p;
        }
        throw new InvalidOperationException($"script: no button '{name}' a press would reach");
    }

    static bool IsWithin(Transform t, Transform root)
    {
        for (Transform? a = t; a != null; a = a.parent) if (a == root) return true;
        return false;
    }
}
