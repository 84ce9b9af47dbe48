using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Tarn;

public partial class RaceUI
{
    /// <summary>
    /// The HUD's boxes, buttons and big texts that the riders' name tags must never show through: the HUD
    /// draws after the world, but its panels are see-through and its texts stand on nothing.
    /// </summary>
    public readonly List<RectTransform> nameTagBlockers = new();
    [NoCopy] readonly List<Text?> blockerTexts = new();

    /// <summary>Keeps name tags off <paramref name="widget"/> while it shows (a text only while it says something).</summary>
    public void BlockNameTags(RectTransform? widget)
    {
        if (widget == null || nameTagBlockers.Contains(widget)) return;
        nameTagBlockers.Add(widget);
    }

    /// <summary>Whether a screen rectangle (pixels from the top left) falls on a HUD panel or text that is showing.</summary>
    public bool CoversScreen(Rect r)
    {
        if (blockerTexts.Count != nameTagBlockers.Count)
        {
            blockerTexts.Clear();
            for (int i = 0; i < nameTagBlockers.Count; i++) blockerTexts.Add(nameTagBlockers[i].GetComponent<Text>());
        }
        for (int i = 0; i < nameTagBlockers.Count; i++)
        {
            var rt = nameTagBlockers[i];
            if (!rt.Entity.ActiveInHierarchy) continue;
            var s = rt.ScreenRect;
            if (blockerTexts[i] is { } text)
            {
                if (text.Value.Length == 0) continue;
                s = InkOf(text, s, rt.CanvasRect.Width > 0f ? s.Width / rt.CanvasRect.Width : 1f);
            }
            if (s.Width > 0f && s.Overlaps(r)) return true;
        }
        // The race type's help page stands over the HUD during the countdown.
        var help = Levelmanager.mee?.HelpPages;
        if (help != null)
            for (int i = 0; i < help.Length; i++)
            {
                var page = help[i];
                if (page == null || !page.ActiveInHierarchy) continue;
                var rt = page.GetComponent<RectTransform>();
                if (rt != null && rt.ScreenRect.Width > 0f && rt.ScreenRect.Overlaps(r)) return true;
            }
        return false;
    }

    /// <summary>
    /// How much of a text's box its words take across: as last drawn, or before the first drawing about
    /// 0.55 of the font size a letter (<paramref name="scale"/>: pixels per canvas unit).
    /// </summary>
    static Rect InkOf(Text text, Rect box, float scale)
    {
        float w = text.PreferredWidth;
        if (w <= 0f && !text.Wrap) w = text.Value.Length * text.FontSize * 0.55f * scale;
        if (w <= 0f || w >= box.Width) return box;
        int col = (int)text.Alignment % 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) * 0.5f, _ => box.XMax - w };
        return new Rect(x, box.Y, w, box.Height);
    }
}
