/*
 * Declares the two scene objects through which HintMessage displays a hint.
 */
using Velmora.Platform;

namespace Velmora.Game;

public sealed partial class GameManager
{
    public ViewObject imageHintOn = null!;
    public ViewObject HintMessageText = null!;
}
