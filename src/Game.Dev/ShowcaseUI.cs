/*
 * Lays out the demo interface on one canvas and wires it up. The minimap goes top left, a column
 * of widgets fills a panel on the right, and the gauges sit bottom left. The widgets' listeners
 * report to one shared status text, as does ShowcaseBack for the back action. NeedleSweep runs
 * each frame and drives the needle, the dial's fill and the speed readout from a single value, so
 * the three agree.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Game.Content.Dev;

/// <summary>The showcase's widgets: a panel with one of each, fill images, a turning needle and the minimap.</summary>
public static class ShowcaseUI
{
    /// <summary>Where the panel title sits, in reference pixels from the top-left (the screenshot test reads it).</summary>
    public static readonly Rect TitleArea = new(930, 20, 330, 50);

    public static void Build(RenderTexture minimap)
    {
        var canvas = UIFactory.Canvas("Showcase Canvas");
        var root = canvas.Transform;

        var map = UIFactory.Image(root, "Minimap", Color.White, minimap);
        map.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 200));
        var mapFrame = UIFactory.Text(map.Transform, "Minimap Label", "MINIMAP", 18f, TextAnchor.LowerCenter);
        mapFrame.GetComponent<RectTransform>()!.Stretch(6f);

        var panel = UIFactory.Image(root, "Panel", UIFactory.PanelColor);
        var prt = panel.GetComponent<RectTransform>()!;
        prt.AnchorMin = new Vector2(1, 0);
        prt.AnchorMax = new Vector2(1, 1);
        prt.Pivot = new Vector2(1, 0.5f);
        prt.AnchoredPosition = new Vector2(-10, 0);
        // Both x anchors are 1, so 350 is the width itself; the y anchors span the canvas, so -20
        // makes the panel 20 shorter than it, a margin of 10 at each end.
        prt.SizeDelta = new Vector2(350, -20);

        var title = UIFactory.Text(panel.Transform, "Title", "Widgets", 34f, TextAnchor.MiddleCenter);
        // The panel's margin of 10 plus this 10 puts the title 20 from the top. On a canvas 1280
        // wide its left edge is 1280 - 10 - 350 + 10 = 930. TitleArea repeats these numbers, so
        // change both together.
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(330, 50));
        title.Color = Color.White;

        float y = -80;
        // Stacks widgets downwards in call order through the captured y: button at -80, disabled
        // button at -130, toggle at -180, slider at -226. A widget keeps its own height; the
        // height argument is only the step to the next row, so it must be at least as large to
        // avoid overlap.
        RectTransform Row(Component c, float height = 50f)
        {
            var rt = c.GetComponent<RectTransform>()!;
            rt.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(300, rt.SizeDelta.Y), new Vector2(0.5f, 1));
            y -= height;
            return rt;
        }

        // Created before the widgets because their listeners capture it, but given its row after
        // the name field. Its size is set by hand since Row keeps the existing height.
        var status = UIFactory.Text(panel.Transform, "Status", "Press a widget", 20f, TextAnchor.MiddleCenter);
        status.Color = new Color(0.8f, 0.85f, 0.95f);
        status.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 30);

        var button = UIFactory.Button(panel.Transform, "Button", "Button");
        Row(button);
        button.OnClick.AddListener(() => status.Value = "Button clicked");
        var disabled = UIFactory.Button(panel.Transform, "Disabled Button", "Disabled");
        disabled.Interactable = false;
        Row(disabled);
        var toggle = UIFactory.Toggle(panel.Transform, "Toggle", "Toggle", true);
        Row(toggle, 46f);
        toggle.OnValueChanged.AddListener(on => status.Value = on ? "Toggle on" : "Toggle off");
        var slider = UIFactory.Slider(panel.Transform, "Slider", 0, 100, 65);
        Row(slider, 44f);
        slider.OnValueChanged.AddListener(v => status.Value = $"Slider {v:0}");
        var dropdown = UIFactory.Dropdown(panel.Transform, "Dropdown", "Low", "Medium", "High");
        // Selects "High" before the listener is attached, so building the panel does not change
        // Quality.Level through it.
        dropdown.SetValueQuietly(2);
        Row(dropdown);
        // The chosen index is used directly as the level and as an index into Quality.Names, so
        // the options must keep the same order as those.
        dropdown.OnValueChanged.AddListener(v => { Quality.Level = v; status.Value = "Quality " + Quality.Names[v]; });
        var field = UIFactory.InputField(panel.Transform, "Name Field", "Player name");
        Row(field);
        field.OnEndEdit.AddListener(s => status.Value = "Name: " + s);
        Row(status, 36f);

        var scroll = UIFactory.ScrollView(panel.Transform, "Level Grid", new Vector2(300, 150), 12 * 40f);
        Row(scroll, 160f);
        for (int i = 0; i < 12; i++)
        {
            var b = UIFactory.Button(scroll.Content!.Transform, "Level " + (i + 1), "Level " + (i + 1), new Vector2(130, 34));
            // Two columns at a quarter and three quarters of the width. Integer division gives the
            // row: i = 5 lands in the right column at -6 - 2 * 40 = -86.
            b.GetComponent<RectTransform>()!.Place(new Vector2(i % 2 == 0 ? 0.25f : 0.75f, 1), new Vector2(0, -6 - i / 2 * 40f), new Vector2(130, 34), new Vector2(0.5f, 1));
            // A fresh variable per pass. Capturing i itself would make every button report the
            // value the loop ended on.
            int level = i + 1;
            b.OnClick.AddListener(() => status.Value = "Level " + level);
        }

        // Gauges: a horizontal bar, a radial dial with a needle.
        var bar = UIFactory.Image(root, "Nitro Bar", UIFactory.AccentColor);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.7f;
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(260, 22));
        var dial = UIFactory.Image(root, "Dial", new Color(0.3f, 0.8f, 0.4f, 0.9f));
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial;
        dial.FillAmount = 0.62f;
        dial.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(20, 60), new Vector2(120, 120));
        var needle = UIFactory.Image(dial.Transform, "Needle", new Color(0.95f, 0.2f, 0.15f));
        // The pivot at the bottom middle sits on the dial's centre, so rotation swings the needle
        // about its base.
        needle.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 56), new Vector2(0.5f, 0f));
        needle.RaycastTarget = false;
        needle.Entity.AddComponent<NeedleSweep>().Dial = dial;
        var speed = UIFactory.Text(root, "Speed", "0 KPH", 28f, TextAnchor.MiddleLeft);
        speed.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(150, 100), new Vector2(200, 40));
        needle.Entity.GetComponent<NeedleSweep>()!.Readout = speed;

        new Entity("Back Handler").AddComponent<ShowcaseBack>().Status = status;
    }

    sealed class NeedleSweep : Component
    {
        public Image? Dial;
        public Text? Readout;
        /// <summary>
        /// 241 entries cover 0 to 240 inclusive, the whole range kph can take, so the lookup stays
        /// in bounds.
        /// </summary>
        static readonly string[] Labels = Enumerable.Range(0, 241).Select(k => k + " KPH").ToArray();
        float t;
        /// <summary>
        /// No speed is -1, so the first frame writes the readout.
        /// </summary>
        int shown = -1;

        protected override void OnFrame()
        {
            t += Time.DeltaTime;
            // Maps the sine to 0 to 1, one full sweep taking about 7.9 seconds. The needle then
            // goes from 110 degrees at 0, through upright at 0.5, to -110 at 1.
            float f = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
            Transform.LocalEulerAngles = new Vector3(0, 0, 110f - f * 220f);
            if (Dial != null) Dial.FillAmount = f;
            int kph = (int)(f * 240f);
            // Texts made once: a readout that changes every frame allocates nothing.
            if (Readout != null && kph != shown) { shown = kph; Readout.Value = Labels[kph]; }
        }
    }

    sealed class ShowcaseBack : BackHandler
    {
        public Text? Status;
        public override bool OnBack()
        {
            if (Status != null) Status.Value = "Back pressed";
            return true;
        }
    }
}
