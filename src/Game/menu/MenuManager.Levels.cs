namespace Tarn;

public partial class MenuManager
{
    /// <summary>Set by a race's next-level button: the menu opens on the bike selection with the next level chosen.</summary>
    public static bool ComingForLevels;
}
