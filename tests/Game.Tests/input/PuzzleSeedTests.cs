using Game.Puzzle;
using Game.Tests.Board;

namespace Game.Tests.Input;

[Collection("Board")]
public class PuzzleSeedTests
{
    /// <summary>The trays' order and the dealt turns of a 5 × 5 board opened after <paramref name="drawsBefore"/> draws from the random source.</summary>
    private static (int[] order, int[] turns) Deal(int? seed, int drawsBefore, bool rotation)
    {
        PuzzleSeed.Value = seed;
        try
        {
            using var w = new SceneWorld();
            // what the menu, its particles and the loading overlay drew before the puzzle
            for (int i = 0; i < drawsBefore; i++) Platform.Random.Range(0, 1000);
            w.Host.Engine.Scenes.Register("Puzzle", s => Game.Common.PuzzleScene.Build(s, new PuzzleContext
            {
                item = SceneWorld.Picture,
                mode = PuzzleMode.Five_On_Five,
                isRotation = rotation,
                savedData = new Game.Struct.SavedData(),
            }));
            w.Host.Engine.Scenes.LoadSceneAsync("Puzzle");
            Assert.True(w.RunUntil(() => PuzzleManager.Instance is { } pm && pm.GameObject.Engine == w.Host.Engine
                                        && pm.tilesManager is { Tiles.Count: 25 } && !InputController.isLock));
            var pm = PuzzleManager.Instance!;
            return (pm.tilesScrollManager!.GetCurrentScroll()!.cells.Select(c => c.myTile!.id).ToArray(),
                pm.tilesManager!.Tiles.Select(t => t.startTurn).ToArray());
        }
        finally
        {
            PuzzleSeed.Value = null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seeded_puzzle_deals_alike_whatever_drew_from_the_random_source_before(bool rotation)
    {
        var first = Deal(7, 0, rotation);
        var later = Deal(7, 37, rotation);
        Assert.Equal(first.order, later.order);
        Assert.Equal(first.turns, later.turns);
        if (rotation) Assert.Contains(first.turns, t => t != 0);
        // another seed deals another order: the seed is what decides
        Assert.NotEqual(first.order, Deal(8, 0, rotation).order);
    }
}
