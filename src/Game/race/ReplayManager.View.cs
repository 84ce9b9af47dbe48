using Dustline.Engine.Core;

namespace Tarn;

public partial class ReplayManager
{
    /// <summary>The speeds the keys and the pad step through, slowest (fastest backwards) first; 1 is normal.</summary>
    public static readonly float[] SpeedSteps = [-4f, -2f, 0.25f, 0.5f, 1f, 2f, 4f];

    /// <summary>Seconds an arrow key or the pad's d-pad seeks by.</summary>
    public const float SeekSeconds = 5f;

    /// <summary>The replay button: rewinds to the start and plays the race back under the replay camera.</summary>
    public void ViewReplay()
    {
        var rm = RaceManager.instance;
        rm?.WinEffect?.SetActive(false);
        ComingfromReplay = true;
        RunOnce = true;
        var hud = RaceUI.instance;
        if (hud != null) hud.StartRoutine(hud.ScreenFadeOut(0.3f));
        ResetRaceScene();
        CurrentFrame = 0;
        slowStep = 0;
        if (TotalFrames < 1) return;
        BeginPlayback(rm);
        if (rm != null) rm.SwitchRaceState(RaceState.Replay);
        if (CurrentFrame <= 2) ResetRaceScene();
    }

    /// <summary>What every viewing starts with: the replay camera, every recorded racer's controls taken away, playing.</summary>
    internal void BeginPlayback(RaceManager? rm)
    {
        CameraManager.instance?.ActivateCinematicCamera();
        for (int i = 0; i < racers.Count; i++)
        {
            var t = racers[i].racer;
            if (t != null && !t.Entity.IsDestroyed) rm?.DisableRacerInput(t.Entity);
        }
        PlaybackSpeed = 1;
        SlowMotion = 1;
        replayState = ReplayState.Playing;
    }

    /// <summary>Skid marks of the race would lie under the bikes riding it again: they go.</summary>
    static void ResetRaceScene() => Entity.FindFirst<Skidmark>()?.ClearSkidmarks();

    /// <summary>
    /// A speed button: <paramref name="s"/> frames per step (negative plays backwards); the same button again
    /// returns to normal speed. Any speed button ends a pause.
    /// </summary>
    public void AdjustPlaybackSpeed(int s)
    {
        PlaybackSpeed = PlaybackSpeed == s && SlowMotion == 1 ? 1 : s;
        SlowMotion = 1;
        slowStep = 0;
        if (Time.TimeScale < 1f) Time.TimeScale = 1f;
    }

    /// <summary>A slow-motion button: each frame held for <paramref name="steps"/> steps; the same button again returns to normal.</summary>
    public void AdjustSlowMotion(int steps)
    {
        steps = Math.Max(1, steps);
        SlowMotion = SlowMotion == steps && PlaybackSpeed == 1 ? 1 : steps;
        PlaybackSpeed = 1;
        slowStep = 0;
        if (Time.TimeScale < 1f) Time.TimeScale = 1f;
    }

    /// <summary>The speed as a factor of real time: 0.25, 0.5, 1, 2, 4, negative backwards, 0 paused.</summary>
    public float SpeedFactor => SlowMotion > 1 ? PlaybackSpeed / (float)SlowMotion : PlaybackSpeed;

    /// <summary>Sets a speed given as a factor of real time (one of <see cref="SpeedSteps"/> or any whole number).</summary>
    public void SetSpeed(float factor)
    {
        if (factor > 0f && factor < 1f)
        {
            int hold = (int)MathF.Round(1f / factor);
            if (SlowMotion != hold || PlaybackSpeed != 1) AdjustSlowMotion(hold);
            else if (Time.TimeScale < 1f) Time.TimeScale = 1f;
            return;
        }
        int s = (int)MathF.Round(factor);
        if (s == 0) s = 1;
        if (PlaybackSpeed != s || SlowMotion != 1) AdjustPlaybackSpeed(s);
        else if (Time.TimeScale < 1f) Time.TimeScale = 1f;
    }

    /// <summary>One step along <see cref="SpeedSteps"/>: up (faster forwards) or down (slower, then backwards).</summary>
    public void StepSpeed(int direction)
    {
        float now = PlaybackSpeed == 0 ? 1f : SpeedFactor;
        int at = 0;
        float best = float.MaxValue;
        for (int i = 0; i < SpeedSteps.Length; i++)
        {
            float d = MathF.Abs(SpeedSteps[i] - now);
            if (d < best) { best = d; at = i; }
        }
        SetSpeed(SpeedSteps[Math.Clamp(at + Math.Sign(direction), 0, SpeedSteps.Length - 1)]);
    }

    /// <summary>The pause button: stops the replay (and time) or lets it run on at normal speed.</summary>
    public void PauseReplay()
    {
        if (PlaybackSpeed == 0)
        {
            PlaybackSpeed = 1;
            SlowMotion = 1;
            Time.TimeScale = 1f;
        }
        else
        {
            PlaybackSpeed = 0;
            Time.TimeScale = 0f;
        }
    }

    public bool Paused => PlaybackSpeed == 0;

    /// <summary>Jumps to a frame (kept within what every record holds) and shows it at once, paused or not.</summary>
    public void SeekTo(int frame)
    {
        if (replayState != ReplayState.Playing) return;
        int last = PlayableFrames() - 2;
        if (last < 1) return;
        CurrentFrame = Math.Clamp(frame, 1, last);
        slowStep = 0;
        for (int i = 0; i < racers.Count; i++) ApplyFrame(racers[i], CurrentFrame, normal: false);
        ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
    }

    /// <summary>Jumps to a share (0 to 1) of the recording: the scrub bar.</summary>
    public void SeekPercent(float share)
    {
        if (float.IsNaN(share)) return;
        SeekTo((int)MathF.Round(Math.Clamp(share, 0f, 1f) * TotalFrames));
    }

    /// <summary>Moves by whole seconds of the race (negative back).</summary>
    public void SeekSecondsBy(float seconds) => SeekTo(CurrentFrame + (int)MathF.Round(seconds / Time.FixedDeltaTime));

    /// <summary>
    /// The exit button, also reached when the recording runs out: back to the result panel with no advert, at
    /// normal speed. The bikes stay where the last frame left them, their controls still off. Runs once a viewing.
    /// </summary>
    public void ExitReplay()
    {
        if (!RunOnce) return;
        RunOnce = false;
        Log.Info("viewed full replay");
        replayState = ReplayState.NONE;
        // The bikes stop where the last frame left them: a body left kinematic by a fast or paused replay would
        // hang in the air over the results, one keeping the last frame's throttle would ride off behind them.
        for (int i = 0; i < racers.Count; i++)
        {
            var bike = racers[i].motorbikeController;
            if (bike == null || bike.IsDestroyed) continue;
            bike.motorInput = bike.brakeInput = bike.steerInput = 0f;
            var body = bike.rigid;
            if (body == null || body.IsDestroyed) continue;
            body.IsKinematic = false;
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        RaceManager.instance?.SwitchRaceState(RaceState.Complete);
        ComingfromReplay = false;
        PlaybackSpeed = 1;
        SlowMotion = 1;
        if (Time.TimeScale < 1f) Time.TimeScale = 1f;
    }
}
