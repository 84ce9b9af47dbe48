/*
 * Holds the race rules' and settings' named choices, and the factors that turn metres per second
 * into a displayed speed.
 */
namespace Tarn;

public enum RaceType { Circuit = 0, LapKnockout = 1, TimeTrial = 2, SpeedTrap = 3, Checkpoints = 4, Elimination = 5, Drift = 6 }

public enum RaceState { StartingGrid = 0, Racing = 1, Paused = 2, Complete = 3, KnockedOut = 4, Replay = 5 }

public enum AiDifficulty { Custom = 0, Easy = 1, EasyMedium = 2, Meduim = 3, Hard = 4, veryHard1 = 5, extremHard2 = 6, TooHard3 = 7 }

public enum PlayerSpawnPosition { Randomized = 0, Selected = 1 }

public enum AISpawnType { Randomized = 0, Order = 1 }

public enum TimerType { CountUp = 0, CountDown = 1 }

public enum ReplayState { Recording = 0, Playing = 1, NONE = 2 }

/// <summary>Unit of a bike's speeds; the factor converts metres per second.</summary>
public enum SpeedUnit { MPH = 0, KPH = 1 }

public static class SpeedUnits
{
    public const float MphPerMetrePerSecond = 2.237f;
    public const float KphPerMetrePerSecond = 3.6f;

    /// <summary>
    /// Multiply by the result: 20 metres per second gives 72 in KPH and 44.74 in MPH. Any value
    /// other than KPH gets the MPH factor.
    /// </summary>
    public static float Factor(SpeedUnit unit) => unit == SpeedUnit.KPH ? KphPerMetrePerSecond : MphPerMetrePerSecond;
}
