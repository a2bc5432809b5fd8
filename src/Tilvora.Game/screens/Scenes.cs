/*
 * Registers a builder with the engine under a scene name; when run, it makes a background, a board
 * and a title, each with its own renderer and layer.
 */
using System.Numerics;
using Tilvora.Platform;

namespace Tilvora;

/// <summary>The game's scenes, built in code.</summary>
public static class Scenes
{
    public static void RegisterAll()
    {
        Engine.RegisterScene("GameScene", BuildGameScene);
    }

    static void BuildGameScene()
    {
        var bg = new GameObject("Background");
        var r = bg.AddComponent<SpriteRenderer>();
        r.sprite = "bg"; r.Size = new Vector2(Camera.WorldWidth, Camera.WorldHeight); r.Layer = Layers.Background;
        var board = new GameObject("Board");
        board.transform.position = new Vector3(0, 0.23f, 0);
        var br = board.AddComponent<SpriteRenderer>();
        // Multiplying from the float first keeps the fraction: 4.4 * 512 / 480 gives about 4.69 a
        // side, while 512 / 480 grouped alone would be integer 1.
        br.sprite = "board"; br.Size = new Vector2(4.4f * 512 / 480, 4.4f * 512 / 480); br.Layer = Layers.Board;
        var t = new GameObject("Title");
        t.transform.position = new Vector3(0, 3.4f, 0);
        var tr = t.AddComponent<TextRenderer>();
        tr.text = "12,345"; tr.FontSize = 0.5f; tr.Layer = Layers.Ui;
    }
}
