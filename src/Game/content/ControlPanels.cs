using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content;

/// <summary>
/// The on-screen controls: a switcher with a touch-steering panel and a tilt-steering panel of hold buttons
/// (the mouse presses them on the desktop). On their own canvas for free ride, or inside the race HUD's race
/// panel, so they hide with it when the race pauses or ends.
/// </summary>
public static class ControlPanels
{
    static readonly Color Pedal = new(0.15f, 0.16f, 0.2f, 0.55f);
    static readonly Color Steer = new(0.2f, 0.22f, 0.28f, 0.55f);
    static readonly Color Accent = new(0.95f, 0.55f, 0.15f, 0.65f);
    static readonly Color Small = new(0.1f, 0.11f, 0.14f, 0.6f);

    /// <summary>The controls on a canvas of their own, with a pause button of their own.</summary>
    public static MobileControlManager Build(int sortOrder = 50)
    {
        var canvas = UIFactory.Canvas("MobileControls", sortOrder);
        var mcm = canvas.Entity.AddComponent<MobileControlManager>();
        mcm.touchPanel = Panel(canvas.Transform, "TouchPanel", touch: true, inHud: false);
        mcm.tiltPanel = Panel(canvas.Transform, "TiltPanel", touch: false, inHud: false);
        return mcm;
    }

    /// <summary>
    /// The controls as panels of <paramref name="racePanel"/>, above its other widgets, with the switcher on
    /// <paramref name="switcherHost"/>: an ancestor that is awake before the player's bike starts, where the
    /// race panel itself stays hidden until the race runs. The HUD's own pause button serves both.
    /// </summary>
    public static MobileControlManager BuildInto(Transform racePanel, Entity switcherHost)
    {
        var mcm = switcherHost.AddComponent<MobileControlManager>();
        mcm.touchPanel = Panel(racePanel, "TouchPanel", touch: true, inHud: true);
        mcm.tiltPanel = Panel(racePanel, "TiltPanel", touch: false, inHud: true);
        // The player rides on the keyboard unless the on-screen controls are chosen; those switch themselves on.
        mcm.touchPanel.SetActive(false);
        mcm.tiltPanel.SetActive(false);
        return mcm;
    }

    static Entity Panel(Transform parent, string name, bool touch, bool inHud)
    {
        var panel = UIFactory.Element(parent, name);
        panel.Stretch();
        var t = panel.Transform;
        if (touch)
        {
            Button(t, "SteerLeft", "<", ButtonAction.SteerLeft, new Vector2(0, 0), new Vector2(40, 40), new Vector2(150, 150), Steer);
            Button(t, "SteerRight", ">", ButtonAction.SteerRight, new Vector2(0, 0), new Vector2(210, 40), new Vector2(150, 150), Steer);
        }
        else
        {
            var hint = UIFactory.Text(t, "TiltHint", "tilt: move the pointer left or right", 20f);
            hint.Color = new Color(1f, 1f, 1f, 0.7f);
            hint.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(420, 40));
        }
        Button(t, "Accelerate", "GAS", ButtonAction.Accelerate, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(150, 190), Pedal);
        Button(t, "Brake", "BRAKE", ButtonAction.Brake, new Vector2(1, 0), new Vector2(-210, 40), new Vector2(150, 130), Pedal);
        Button(t, "Nitro", "NITRO", ButtonAction.Nitro, new Vector2(1, 0), new Vector2(-40, 250), new Vector2(150, 80), Accent);
        if (inHud)
        {
            // Left of centre, clear of the standings above and the steering below.
            Button(t, "SwitchCamera", "CAM", ButtonAction.SwitchCamera, new Vector2(0, 0.5f), new Vector2(24, -90), new Vector2(100, 56), Small);
            Button(t, "Respawn", "RESET", ButtonAction.Respawn, new Vector2(0, 0.5f), new Vector2(134, -90), new Vector2(120, 56), Small);
        }
        else
        {
            Button(t, "Pause", "II", ButtonAction.Pause, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(80, 60), Small);
            Button(t, "SwitchCamera", "CAM", ButtonAction.SwitchCamera, new Vector2(1, 1), new Vector2(-130, -30), new Vector2(100, 60), Small);
            Button(t, "Respawn", "RESET", ButtonAction.Respawn, new Vector2(1, 1), new Vector2(-250, -30), new Vector2(120, 60), Small);
        }
        return panel.Entity;
    }

    static UIButton Button(Transform parent, string name, string label, ButtonAction action, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = UIFactory.Image(parent, name, color);
        img.GetComponent<RectTransform>()!.Place(anchor, position, size);
        var text = UIFactory.Text(img.Transform, "Label", label, size.Y >= 120 ? 34f : 24f);
        text.GetComponent<RectTransform>()!.Stretch();
        // White does not read on the orange; the accent buttons carry dark labels, as in the HUD.
        if (color == Accent) text.Color = Hud.HudBuilder.OnAccent;
        var b = img.Entity.AddComponent<UIButton>();
        b.buttonAction = action;
        return b;
    }
}
