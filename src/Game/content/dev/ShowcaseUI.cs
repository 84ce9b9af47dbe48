/*
 * Takes the minimap texture and discards it, so calling Build adds nothing.
 */
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Dev;

/// <summary>The showcase's widgets.</summary>
public static class ShowcaseUI
{
    public static void Build(RenderTexture minimap)
    {
        _ = minimap;
    }
}
