using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Sound;

/// <summary>
/// Makes every button of the scene click when pressed: "ButtonBack" for the ones that go back or close, "ButtonClick"
/// for the rest. Buttons made later (panels built on demand) are found on the next look, twice a second. A button
/// whose own action already played an interface sound in that frame stays at that one.
/// </summary>
public class ButtonSounds : Component
{
    public string clickSound = GameSounds.ButtonClickName, backSound = GameSounds.ButtonBackName;

    [NoCopy] readonly HashSet<Button> hooked = new();
    [NoCopy] float nextLook;
    [NoCopy] long joinedAtLook = -1;

    /// <summary>Whether a button of this name goes back rather than on.</summary>
    public static bool GoesBack(string name) =>
        name.Contains("Back", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Close", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Cancel", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Exit", StringComparison.OrdinalIgnoreCase)
        || name.Equals("No", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith("No", StringComparison.Ordinal);

    protected override void Start() => Hook();

    protected override void OnFrame()
    {
        if (Time.UnscaledNow < nextLook) return;
        nextLook = Time.UnscaledNow + 0.5f;
        Hook();
    }

    /// <summary>Hooks the buttons not hooked yet.</summary>
    public void Hook()
    {
        // Nothing joined the scene since the last look: no button can be new (a whole-scene search is dear).
        long joined = Runtime.Current.ComponentsJoined;
        if (joined == joinedAtLook) return;
        joinedAtLook = joined;
        foreach (var b in Entity.FindAll<Button>(true))
        {
            if (!hooked.Add(b)) continue;
            string sound = GoesBack(b.Entity.Name) ? backSound : clickSound;
            b.OnClick.AddListener(() => Click(sound));
        }
    }

    static void Click(string sound)
    {
        var sm = SoundManager.instance;
        if (sm == null || sm.lastNamedSoundFrame == Time.FrameCount) return;
        sm.PlaySound(sound, true);
    }
}
