using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Tarn;

/// <summary>One row of the grid, standings or results tables.</summary>
public sealed class RacerInfoUI
{
    public Text? position, name, vehicleName, bestLapTime, totalTime;

    // The speed-trap label, kept while the name and speed stay the same.
    internal string? labelName;
    internal float labelSpeed;
    internal string label = "";
    // The bike name's own colour, for a row the player leaves.
    internal Color? vehicleColor;
}

/// <summary>The race panel's texts.</summary>
public sealed class RacingUI
{
    public Text? rank, lap, currentLapTime, previousLapTime, bestLapTime, totalTime, countdown, raceInfo, finishedText, wrongwayText;
    public Image? wrongwayImage;
    public List<RacerInfoUI> inRaceStandings = new();
    /// <summary>Grid row backgrounds: entry 0 for other racers, entry 1 for the player.</summary>
    public Color[] RefColor = [new Color(0.1f, 0.11f, 0.14f, 0.8f), new Color(0.95f, 0.62f, 0.18f, 0.9f)];
    public Color playerColor = Color.Green;
    public Color normalColor = Color.White;
    /// <summary>The standings rows' background; the player's row takes <see cref="RefColor"/> entry 1.</summary>
    public Color standingsRowColor = new(0.05f, 0.06f, 0.08f, 0.55f);
}

public sealed class DriftingUI
{
    public Entity? driftPanel;
    public Text? totalDriftPoints, currentDriftPoints, driftMultiplier, driftStatus, goldPoints, silverPoints, bronzePoints;
}

public sealed class DriftResults
{
    public Text? totalPoints, driftRaceTime, bestDrift, longestDrift;
    public Image? gold, silver, bronze;
}

/// <summary>The speedometer: speed, gear, nitro and the needles.</summary>
public sealed class VehicleUI
{
    public Text? currentSpeed, currentGear;
    public Image? nitroBar;
    public Text3D? speedText3D, gearText3D;
    public string speedUnit = "";
    public Transform? needle, batteryneedle;
    public float minNeedleAngle = -20f, maxNeedleAngle = 220f, rotationMultiplier = 0.85f;
    public float needleRotation;
}

public sealed class RewardTexts
{
    public Text? rewardCurrency, RacePosTxt, RacePosTxtlf, racePosTag;
}

public partial class RaceUI
{
    /// <summary>Failed races since the app started.</summary>
    public static int FailTimes;

    public Statistics? player;
    public DriftPointController? driftpointcontroller;
    public Motorbike_Controller? Player_biker;
    public string? PlayingAnim;
    public Image? HintFailImage;
    public Entity? startingGridPanel, racePanel, pausePanel, failRacePanel, raceCompletePanel, replayPanel;
    public Entity? raceResultsPanel, driftResultsPanel;
    public List<RacerInfoUI> startingGrid = new();
    public List<RacerInfoUI> raceResults = new();
    public RacingUI racingUI = new();
    public DriftingUI driftUI = new();
    public VehicleUI vehicleUI = new();
    public DriftResults driftResults = new();
    public Text? failTitle, failReason;
    /// <summary>Under the complete panel's title: the place and the reward it earned.</summary>
    public Text? completeReason;
    /// <summary>The riding controls shown at the player's first race.</summary>
    public Entity? firstRaceControls;
    public RewardTexts rewardTexts = new();
    public Text? TotalCurrencytxt, Currentlvltxt;
    public Image? progressBar;
    public Image? screenFade;
    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true, fadeOnExit = true;
    public string menuScene = "DustlineMenu";
    public List<string> raceInfos = new();
    public int StoredPos = 100;

    static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    static void Show(Entity? e, bool on)
    {
        if (e != null && e.ActiveSelf != on) e.SetActive(on);
    }

    static void SetFill(Image? img, float amount)
    {
        if (img != null) img.FillAmount = amount;
    }

    static void SetZAngle(Transform? t, float z)
    {
        if (t == null) return;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
