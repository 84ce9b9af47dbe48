using Dustline.Engine.Core;

namespace Tarn;

/// <summary>
/// The main menu. The race reads the level the player picked (1-based) and its coin reward from here;
/// until a menu sets them, a race scene runs level 1.
/// </summary>
public partial class MenuManager : Component
{
    public static int CurrentLevel = 1;
    public static int CurrentLevelReward;
}
