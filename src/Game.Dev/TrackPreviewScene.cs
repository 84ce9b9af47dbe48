/*
 * Builds a chosen track and a camera that flies along it. BuildWith hands the track's TrackManager
 * to FlyAlong, which reads the layout from it on each late frame and places the camera by distance
 * along the curve.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Content.Dev;

/// <summary>A track on its own with a camera gliding round it a little above the road.</summary>
public static class TrackPreviewScene
{
    public const string Name = "TrackPreview";
    public const string OvalName = "TrackPreviewOval";

    public static void Build(Scene scene) => BuildWith(TrackCatalog.DesertCanyon());

    public static void BuildOval(Scene scene) => BuildWith(TrackCatalog.Oval());

    static void BuildWith(TrackData data)
    {
        var track = TrackBuilder.Create(data);
        var camera = new Entity("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>().FieldOfView = 65f;
        var fly = camera.AddComponent<FlyAlong>();
        fly.track = track.GetComponent<TrackManager>();
    }

    /// <summary>Moves its camera along the centre line, looking ahead down the road.</summary>
    public sealed class FlyAlong : Component
    {
        public TrackManager? track;
        public float speed = 60f;
        public float height = 6f;
        public float start = -110f;
        float travelled;

        protected override void OnLateFrame()
        {
            var layout = track?.layout;
            // Returns before travelled grows, so the flight starts from its beginning once a
            // layout exists.
            if (layout == null) return;
            travelled += speed * Time.DeltaTime;
            // Starts 110 before the finish line and crosses it after 110 / 60, about 1.8 seconds.
            // travelled is not reset, so d keeps growing past a lap.
            float d = layout.FinishDistance + start + travelled;
            var here = layout.Curve.At(d).Centre;
            var ahead = layout.Curve.At(d + 45f).Centre;
            // Curve points are in the track's local space, so both need TransformPoint.
            Transform.Position = track!.Transform.TransformPoint(here + Vector3.UnitY * height);
            Transform.LookAt(track.Transform.TransformPoint(ahead + Vector3.UnitY * 1.5f));
        }
    }
}
