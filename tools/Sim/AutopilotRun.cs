/*
 * Subscribes to the runtime's scene-loaded event so that each load creates a fresh autopilot
 * entity, and copies that autopilot's counters into a report on request.
 */
using Dustline.Engine.Core;
using Dustline.Game.Content.Dev;

namespace Dustline.Sim;

/// <summary>Puts a route autopilot into every scene the run loads and reports how the player's bike rode.</summary>
public sealed class AutopilotRun
{
    public sealed class Report
    {
        public bool FoundBike { get; set; }
        public int RoutePoints { get; set; }
        public double TopSpeed { get; set; }
        public double MeanSpeed { get; set; }
        public double DistanceRidden { get; set; }
        public int Respawns { get; set; }
        public int Laps { get; set; }
    }

    /// <summary>
    /// Null until a scene has loaded. Each later load replaces it, so the report covers the last
    /// loaded scene and not the run as a whole.
    /// </summary>
    RouteAutopilot? pilot;

    public static AutopilotRun Attach(Runtime runtime)
    {
        var run = new AutopilotRun();
        runtime.Scenes.Loaded += _ => run.pilot = new Entity("Autopilot").AddComponent<RouteAutopilot>();
        return run;
    }

    /// <summary>
    /// With no scene loaded this gives a default report: FoundBike false and every number 0.
    /// </summary>
    public Report ToReport() => pilot == null
        ? new Report()
        : new Report
        {
            FoundBike = pilot.bike != null,
            RoutePoints = pilot.route.Count,
            TopSpeed = Math.Round(pilot.topSpeed, 1),
            MeanSpeed = Math.Round(pilot.MeanSpeed, 1),
            DistanceRidden = Math.Round(pilot.distanceRidden, 1),
            Respawns = pilot.respawns,
            Laps = pilot.lapsCompleted,
        };
}
