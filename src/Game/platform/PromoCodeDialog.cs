/*
 * Builds a modal overlay that asks for a promo code and passes the typed text to the game through
 * NativeBridge. Open replaces a dialog still on show, builds the new one in code and wires its
 * buttons to Submit and Cancel. Those two and the back action all end in Close, and the closed
 * flag lets only the first of them take effect.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;

namespace Dustline.Game.Platform;

/// <summary>
/// The promo-code dialog of the phone library, drawn in the game: a prompt, a text field and OK / Cancel.
/// OK hands the typed code to the game as "onPromoCode"; the dialog's token is checked, never shown or logged.
/// </summary>
public sealed class PromoCodeDialog : BackHandler
{
    public const int TokenLength = 6, MaxCodeLength = 32;

    public InputField? field;
    public Text? prompt;
    /// <summary>
    /// Set before the entity is destroyed, so Showing passes over a dialog that is on its way out
    /// and a second click does nothing.
    /// </summary>
    bool closed;

    /// <summary>The dialog on show, if any.</summary>
    public static PromoCodeDialog? Showing => Entity.FindFirst<PromoCodeDialog>() is { IsDestroyed: false, closed: false } d ? d : null;

    /// <summary>
    /// Returns null when the token's length is not TokenLength; that test comes before the Cancel,
    /// so a dialog already on show then stays open.
    /// </summary>
    public static PromoCodeDialog? Open(string message, string token)
    {
        if (token.Length != TokenLength)
        {
            Log.Warning("promo dialog: the token is not valid; no dialog");
            return null;
        }
        Showing?.Cancel();
        var canvas = UIFactory.Canvas("PromoCodeDialog", 450);
        canvas.Overlay = true;
        canvas.Modal = true;
        // The canvas outlives a scene load, so a load does not take away a dialog the player is
        // typing in.
        Entity.KeepAcrossLoads(canvas.Entity);
        var root = canvas.Transform;
        var d = canvas.Entity.AddComponent<PromoCodeDialog>();
        var mid = new Vector2(0.5f, 0.5f);
        MenuStyle.Stretched(root, "Shade", MenuStyle.Shade);
        var box = MenuStyle.Box(root, "Box", mid, Vector2.Zero, new Vector2(600, 300), MenuStyle.PanelSolid);
        box.RaycastTarget = true;
        MenuStyle.Label(box.Transform, "Title", "PROMO CODE", MenuStyle.HeadingSize, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(560, 46), MenuStyle.Accent);
        d.prompt = MenuStyle.Label(box.Transform, "Prompt", message.Length > 0 ? message : "Enter your code", MenuStyle.BodySize, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(560, 34), MenuStyle.Dim);
        var f = UIFactory.InputField(box.Transform, "Code", "CODE");
        f.GetComponent<RectTransform>()!.Place(mid, new Vector2(0, 0), new Vector2(420, 52), mid);
        f.GetComponent<Image>()!.Color = new Color(0.12f, 0.15f, 0.22f, 1f);
        if (f.TextComponent != null) f.TextComponent.Color = MenuStyle.TextColor;
        if (f.Placeholder != null) f.Placeholder.Color = new Color(1f, 1f, 1f, 0.35f);
        f.CharacterLimit = MaxCodeLength;
        f.Colors = MenuStyle.ButtonTints;
        d.field = f;
        var ok = MenuStyle.MakeButton(box.Transform, "Ok", "OK", new Vector2(0.5f, 0f), new Vector2(105, 50), new Vector2(190, 54), strong: true);
        ok.OnClick.AddListener(d.Submit);
        var cancel = MenuStyle.MakeButton(box.Transform, "Cancel", "CANCEL", new Vector2(0.5f, 0f), new Vector2(-105, 50), new Vector2(190, 54));
        cancel.OnClick.AddListener(d.Cancel);
        EventSystem.Current.Select(f);
        return d;
    }

    /// <summary>Hands the typed code to the game and closes.</summary>
    public void Submit()
    {
        if (closed) return;
        // Read before Close destroys the field's entity. A missing field counts as empty, and "
        // AB12 " becomes "AB12".
        string code = (field?.Text ?? "").Trim();
        Close();
        // Sent after Close, so closed is already set if the game reacts by opening another dialog.
        // Blank input closes without a message.
        if (code.Length > 0) NativeBridge.SendToGame("onPromoCode", code);
    }

    public void Cancel()
    {
        if (!closed) Close();
    }

    /// <summary>
    /// Returns true even when the dialog had already closed and Cancel did nothing.
    /// </summary>
    public override bool OnBack()
    {
        Cancel();
        return true;
    }

    void Close()
    {
        closed = true;
        Entity.Destroy(Entity);
    }
}
