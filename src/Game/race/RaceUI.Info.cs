using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Tarn;

public partial class RaceUI
{
    /// <summary>The one line of race messages ("Final Lap!", checkpoint bonuses…).</summary>
    public Text? raceInfo;

    /// <summary>What the info line shows now (empty when clear).</summary>
    public string raceInfoValue = "";

    [NoCopy] Routine? infoRoutine;

    /// <summary>Shows a message for <paramref name="time"/> seconds; a newer message replaces it.</summary>
    public void ShowRaceInfo(string info, float time, Color c)
    {
        if (infoRoutine != null) StopRoutine(infoRoutine);
        infoRoutine = StartRoutine(RaceInfo(info, time, c));
    }

    public IEnumerator RaceInfo(string info, float time, Color c)
    {
        SetRaceInfo(info, c);
        yield return new WaitSeconds(time);
        SetRaceInfo("", c);
        infoRoutine = null;
    }

    void SetRaceInfo(string text, Color c)
    {
        raceInfoValue = text;
        if (raceInfo == null) return;
        raceInfo.Value = text;
        raceInfo.Color = c;
    }
}
