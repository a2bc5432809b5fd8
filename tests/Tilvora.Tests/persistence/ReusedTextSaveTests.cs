using System.Globalization;
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The board is saved from characters into a text buffer the store keeps: the stored text, and the
/// file, must be exactly what a fresh string of the board would be, whatever the buffer held before.
/// </summary>
public sealed class ReusedTextSaveTests() : StoreFileTestBase("tilvora-text")
{
    static int[,] Board(Func<int, int, int> cell)
    {
        var b = new int[10, 10];
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) b[x, y] = cell(x, y);
        return b;
    }

    // In this order: longest after shortest and back, so a reused buffer's old tail would show.
    static readonly (string name, int[,] board)[] Boards =
    [
        ("empty", Board((x, y) => -1)),
        ("the two pieces of the saved-game example", Board((x, y) => (x, y) switch { (0, 1) => 0, (3, 0) or (4, 0) => 2, _ => -1 })),
        ("every cell type 20", Board((x, y) => 20)),
        ("every cell type 0", Board((x, y) => 0)),
        ("every type in turn", Board((x, y) => (x * 10 + y) % 22 - 1)),
        ("one cell", Board((x, y) => x == 9 && y == 9 ? 7 : -1)),
        ("empty again", Board((x, y) => -1)),
    ];

    static string Expected(int[,] b) =>
        string.Join(",", Enumerable.Range(0, 100).Select(k => b[k / 10, k % 10].ToString(CultureInfo.InvariantCulture)));

    static void Save(int[,] board)
    {
        Span<char> buffer = stackalloc char[GameManager.BoardTextMax];
        DataManager.SaveGame(buffer[..GameManager.WriteBoard(board, buffer)]);
    }

    [Fact]
    public void TheMemoryStoreHoldsEachBoardsExactText()
    {
        var world = TestWorld.Reset();
        foreach (var (name, board) in Boards)
        {
            Save(board);
            Assert.True(Expected(board) == DataManager.GetGame(), name);
            Assert.Equal(Expected(board), GameManager.BoardToText(board));
            // Cleared as a string in between (the game over): the next save is whole again.
            DataManager.SaveGame("");
            Assert.Equal("", DataManager.GetGame());
            Save(board);
            Assert.Equal(Expected(board), world.Prefs.GetString(DataManager.KEY_GAME));
        }
    }

    [Fact]
    public void TheFileStoreWritesEachBoardsExactTextAndReadsItBack()
    {
        TestWorld.Reset();
        var store = Open();
        Tilvora.Platform.Platform.Prefs = store;
        store.SetString("other", "kept");
        foreach (var (name, board) in Boards)
        {
            Save(board);
            // Saved while the next board is already written: the writer's copy must not follow it.
            store.BeginSave();
            var next = Boards[(Array.FindIndex(Boards, b => b.name == name) + 1) % Boards.Length].board;
            Save(next);
            store.Save();
            using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
            Assert.True(Expected(next) == doc.RootElement.GetProperty(DataManager.KEY_GAME).GetString(), name);
            Assert.Equal("kept", doc.RootElement.GetProperty("other").GetString());
            Save(board);
            store.Save();
            using var reopened = new FilePreferenceStore(PrefsPath);
            Assert.True(Expected(board) == reopened.GetString(DataManager.KEY_GAME), name);
        }
    }

    [Fact]
    public void AWrittenTextMatchesByItsCharactersAndAsksForNoSaveWhenUnchanged()
    {
        var world = TestWorld.Reset();
        var board = Boards[4].board;
        Save(board);
        Assert.True(world.Prefs.HoldsText(DataManager.KEY_GAME, Expected(board)));
        Assert.False(world.Prefs.SetText(DataManager.KEY_GAME, Expected(board)));
        Assert.True(world.Prefs.SetText(DataManager.KEY_GAME, Expected(Boards[0].board)));
        Assert.Equal(Expected(Boards[0].board), world.Prefs.GetText(DataManager.KEY_GAME).ToString());
    }
}
