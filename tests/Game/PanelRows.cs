using Velmora.Game;

namespace Velmora.Tests.Game;

/// <summary>Each panel set's top value, starting row and solution, written out so the tests hold the game to them.</summary>
internal static class PanelRows
{
    public static readonly Dictionary<PanelSet, (int Top, int[] Start, int[] Solution)> Of = new()
    {
        [PanelSet.Fang] = (4, [0, 2, 3], [2, 1, 0]),
        [PanelSet.Animal] = (4, [0, 0, 0], [0, 2, 4]),
        [PanelSet.Fruit] = (8, [0, 0, 0], [2, 2, 1]),
        [PanelSet.Moon] = (4, [0, 0, 0, 0, 0], [4, 0, 2, 1, 3]),
        [PanelSet.Rain] = (3, [0, 0, 0, 0], [1, 3, 2, 3]),
        [PanelSet.Butterfly] = (3, [0, 1, 2, 3], [0, 3, 1, 2]),
        [PanelSet.Leaf] = (3, [0, 0, 0, 0], [0, 3, 2, 1]),
        [PanelSet.Last] = (8, [0, 0, 0, 0, 0, 0, 0, 0, 0], [5, 4, 2, 7, 0, 8, 1, 3, 6]),
        [PanelSet.LastLock] = (6, [0, 2, 4, 6], [2, 0, 3, 1]),
    };
}
