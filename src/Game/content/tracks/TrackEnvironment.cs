/*
 * Builds a track's sun and sky as an entity under the track's root, and copies the track's fog and
 * ambient light into the current renderer's settings whenever the component is enabled.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>The sun, sky and fog of a track; the fog and ambient light follow whichever track is switched on.</summary>
public sealed class TrackEnvironment : Component
{
    public TrackLook? look;

    public static Entity Build(Entity root, TrackLook look)
    {
        var env = new Entity("Environment", root.Transform);
        // Kept inactive while it is put together, so that OnEnable runs with look already set;
        // with look still null it returns early and the fog settings stay as they were.
        env.SetActive(false);
        var sun = new Entity("Sun", env.Transform);
        sun.Transform.LocalEulerAngles = look.SunEuler;
        var light = sun.AddComponent<Light>();
        light.Color = look.SunColor;
        var sky = env.AddComponent<Sky>();
        sky.Zenith = look.Zenith;
        sky.Horizon = look.Horizon;
        sky.Ground = look.Ground;
        env.AddComponent<TrackEnvironment>().look = look;
        env.SetActive(true);
        return env;
    }

    protected override void OnEnable()
    {
        if (look == null) return;
        var settings = Renderer.For(Runtime.Current).Settings;
        settings.Fog = true;
        settings.FogColor = look.FogColor;
        settings.FogStart = look.FogStart;
        settings.FogEnd = look.FogEnd;
        settings.AmbientLight = look.Ambient;
    }
}
