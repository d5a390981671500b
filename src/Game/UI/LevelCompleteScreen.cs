using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>Shown over the board when a level is finished.</summary>
public sealed class LevelCompleteScreen : UIScreen
{
}
