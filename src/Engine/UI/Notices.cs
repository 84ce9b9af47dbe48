using System.Numerics;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.UI;

/// <summary>
/// Short messages for the player (toasts): a line of text shown for a few seconds in a small dark
/// panel near the bottom of the screen, over everything else. Anything may post one at any time,
/// before a window exists too: a notice's time starts when it is first drawn, so nothing posted at
/// start-up expires unseen. The same text posted again while shown restarts its time instead of
/// stacking. Main thread; posting from a worker is safe.
/// </summary>
public static class Notices
{
    public const float DefaultSeconds = 6f;

    /// <summary>At most this many are on screen; the oldest makes way for a new one.</summary>
    public const int MaxShown = 3;

    /// <summary>Draw order in the render stage: over canvases (100), overlays (200) and movies (1000).</summary>
    public const int DrawOrder = 1100;

    const float FadeSeconds = 0.35f;

    sealed class Item
    {
        public required string Text;
        public required byte[] Utf8;
        public float Seconds;
        public float Elapsed;
        // Where each wrapped line starts and ends in Utf8, worked out once for a text size and width.
        public readonly List<(int Start, int Length)> Lines = new(2);
        public float WrappedSize, WrappedWidth, Widest;
    }

    static readonly object Gate = new();
    static readonly List<Item> items = new(MaxShown + 1);

    /// <summary>Raised for every notice posted (a log, a game's own toast mirror).</summary>
    public static event Action<string>? Posted;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> seconds of real time.</summary>
    public static void Post(string text, float seconds = DefaultSeconds)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "a notice must show for some time");
        lock (Gate)
        {
            var same = items.Find(i => i.Text == text);
            if (same != null)
            {
                // Its full time again from now, without fading in a second time.
                float elapsed = Math.Min(same.Elapsed, FadeSeconds);
                same.Seconds = elapsed + Math.Max(seconds, same.Seconds - same.Elapsed);
                same.Elapsed = elapsed;
            }
            else
            {
                if (items.Count == MaxShown) items.RemoveAt(0);
                items.Add(new Item { Text = text, Utf8 = Encoding.UTF8.GetBytes(text), Seconds = seconds });
            }
        }
        Log.Info("notice: " + text);
        Posted?.Invoke(text);
    }

    /// <summary>The texts on screen (or waiting for a screen), oldest first.</summary>
    public static IReadOnlyList<string> Current
    {
        get
        {
            lock (Gate)
            {
                var texts = new string[items.Count];
                for (int i = 0; i < texts.Length; i++) texts[i] = items[i].Text;
                return texts;
            }
        }
    }

    public static void Clear()
    {
        lock (Gate) items.Clear();
    }

    /// <summary>Draws the notices in this runtime's frames (hosts call it once; calling again does nothing).</summary>
    public static void Attach(Runtime runtime) => runtime.GetOrCreateService(static r => new Overlay(r));

    /// <summary>Counts shown time down; a notice goes once its time is over.</summary>
    internal static void Advance(float seconds)
    {
        lock (Gate)
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                item.Elapsed += seconds;
                if (item.Elapsed >= item.Seconds) items.RemoveAt(i);
            }
    }

    sealed class Overlay
    {
        static readonly Color TextColor = new(0.93f, 0.94f, 0.96f);
        readonly Runtime runtime;

        public Overlay(Runtime runtime)
        {
            this.runtime = runtime;
            // Made first: a renderer made inside the render stage would add its system mid-pass.
            Renderer.For(runtime);
            runtime.AddSystem(Stage.Render, Tick, DrawOrder);
        }

        void Tick()
        {
            var renderer = Renderer.For(runtime);
            var backend = renderer.Backend;
            lock (Gate)
            {
                if (items.Count == 0) return;
                // Time runs only while a notice can be seen, so a headless run keeps them for the window.
                if (backend == null) return;
                Draw(backend, renderer.ScreenWidth, renderer.ScreenHeight);
            }
            Advance(runtime.Clock.UnscaledDeltaTime);
        }

        // Bottom centre, newest lowest, wrapped to half the screen's width so the corners stay clear;
        // sized from the 720-pixel-high layout of the HUD.
        void Draw(IRenderBackend backend, int width, int height)
        {
            float scale = Math.Max(0.5f, height / 720f);
            float textSize = 22f * scale, padX = 16f * scale, padY = 9f * scale, gap = 8f * scale, accent = 5f * scale;
            float lineHeight = textSize * 1.2f;
            float maxText = Math.Max(120f, Math.Min(width * 0.5f, 640f * scale) - 2 * padX - accent);
            float y = height - 20f * scale;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                float alpha = Math.Clamp(Math.Min(item.Elapsed, item.Seconds - item.Elapsed) / FadeSeconds, 0f, 1f);
                // The first frame draws it at full strength: a notice must be seen even if frames are slow.
                if (item.Elapsed == 0f) alpha = 1f;
                if (item.WrappedSize != textSize || item.WrappedWidth != maxText) Wrap(backend, item, textSize, maxText);
                float w = item.Widest + 2 * padX + accent;
                float h = item.Lines.Count * lineHeight - (lineHeight - textSize) + 2 * padY;
                y -= h;
                var panel = new Rect((width - w) * 0.5f, y, w, h);
                backend.DrawRect(panel, WithAlpha(UIFactory.PanelColor, UIFactory.PanelColor.A * alpha));
                backend.DrawRect(new Rect(panel.X, panel.Y, accent, h), WithAlpha(UIFactory.AccentColor, alpha));
                var colour = WithAlpha(TextColor, alpha);
                for (int l = 0; l < item.Lines.Count; l++)
                {
                    var (start, length) = item.Lines[l];
                    backend.DrawText(item.Utf8.AsSpan(start, length), new Vector2(panel.X + accent + padX, panel.Y + padY + l * lineHeight), textSize, colour);
                }
                y -= gap;
            }
        }

        // Breaks at spaces so each line fits; a word longer than a line is cut where it must be.
        static void Wrap(IRenderBackend backend, Item item, float size, float maxWidth)
        {
            item.Lines.Clear();
            item.WrappedSize = size;
            item.WrappedWidth = maxWidth;
            item.Widest = 0f;
            var text = item.Utf8.AsSpan();
            int start = 0;
            while (start < text.Length)
            {
                int end = text.Length, lastSpace = -1, fits = start;
                // j runs over character boundaries (never inside a UTF-8 sequence) and the end.
                for (int j = start + 1; j <= text.Length; j++)
                {
                    if (j < text.Length && (text[j] & 0xC0) == 0x80) continue;
                    if (backend.MeasureText(text[start..j], size).X > maxWidth)
                    {
                        end = lastSpace > start ? lastSpace : fits > start ? fits : j;
                        break;
                    }
                    fits = j;
                    if (j < text.Length && text[j] == (byte)' ') lastSpace = j;
                }
                int length = end - start;
                float w = backend.MeasureText(text.Slice(start, length), size).X;
                item.Widest = Math.Max(item.Widest, Math.Min(w, maxWidth));
                item.Lines.Add((start, length));
                start = end;
                while (start < text.Length && text[start] == (byte)' ') start++;
            }
        }

        static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);
    }
}
