using System.Collections;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Tarn;

public partial class RaceManager
{
    /// <summary>
    /// Toggles pause: time stops and the race's sound (engines, music, cues) holds; the interface's clicks are still
    /// heard. Not on the grid nor after the race.
    /// </summary>
    public void PauseRace()
    {
        if (raceCompleted || _raceState == RaceState.StartingGrid) return;
        if (_raceState == RaceState.Paused)
        {
            SwitchRaceState(RaceState.Racing);
            Time.TimeScale = 1f;
            AudioListener.Paused = false;
        }
        else
        {
            SwitchRaceState(RaceState.Paused);
            Time.TimeScale = 0f;
            AudioListener.Paused = true;
        }
    }

    /// <summary>
    /// Puts a racer back on the track above a path node; an opponent passes through others for
    /// <paramref name="ignoreCollisionTime"/> seconds. Ignored before the race has started.
    /// </summary>
    public void RespawnRacer(Transform? racer, Transform? node, float ignoreCollisionTime)
    {
        if (!raceStarted || racer == null || node == null) return;
        StartRoutine(Respawning(racer, node, ignoreCollisionTime));
        RacerRespawned?.Invoke(racer);
    }

    IEnumerator Respawning(Transform racer, Transform node, float ignoreCollisionTime)
    {
        racer.Rotation = Upright(racer);
        var body = racer.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        racer.Position = node.Position + new Vector3(0f, 5f, 0f);
        racer.Rotation = node.Rotation;
        racer.GetComponent<ProgressTracker>()?.Respawned(node);
        if (racer.Entity.Tag == "Opponent") SetRacerLayer(racer, "IgnoreCollision");
        yield return new WaitSeconds(ignoreCollisionTime);
        if (racer != null && !racer.Entity.IsDestroyed) SetRacerLayer(racer, "Default");
    }

    static void SetRacerLayer(Transform racer, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer >= 0) racer.Entity.Layer = layer;
        ChangeLayer(racer, layerName);
    }
}
