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

    /// <summary>Shows a message on the info line, or queues it while the line is busy.</summary>
    public void ShowRaceInfo(string info, float time, Color c) => StartRoutine(RaceInfo(info, time, c));

    /// <summary>
    /// One message at a time: shown for <paramref name="time"/> seconds, then faded out in about half a second.
    /// Messages sent meanwhile wait; the newest of them comes next, for 2 s in white.
    /// </summary>
    public IEnumerator RaceInfo(string info, float time, Color c)
    {
        if (raceInfoValue.Length > 0)
        {
            raceInfos.Add(info);
            yield break;
        }
        while (true)
        {
            SetRaceInfo(info, c, 1f);
            yield return new WaitSeconds(time);
            for (float a = 1f; a > 0f; a -= 2f * Time.DeltaTime)
            {
                SetRaceInfo(info, c, a);
                yield return null;
            }
            SetRaceInfo("", c, 0f);
            if (raceInfos.Count == 0) yield break;
            info = raceInfos[^1];
            raceInfos.RemoveAt(raceInfos.Count - 1);
            time = 2f;
            c = Color.White;
        }
    }

    void SetRaceInfo(string text, Color c, float alpha)
    {
        raceInfoValue = text;
        if (raceInfo == null) return;
        raceInfo.Value = text;
        c.A = alpha;
        raceInfo.Color = c;
    }
}
