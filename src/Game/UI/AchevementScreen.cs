using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The player's statistics.</summary>
public sealed class AchevementScreen : UIScreen
{
}
