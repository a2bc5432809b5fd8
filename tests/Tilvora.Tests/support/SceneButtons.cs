using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>Finds scene buttons by name, so tests press what the player presses.</summary>
public static class SceneButtons
{
    public static Button Find(GameObject root, string name) =>
        Descendants(root.transform).Select(t => t.gameObject.GetComponent<Button>())
            .Single(b => b != null && b.gameObject.name == name)!;

    static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
