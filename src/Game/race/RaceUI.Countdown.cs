using Dustline.Engine.UI;

namespace Tarn;

public partial class RaceUI
{
    /// <summary>The big countdown text in the middle of the screen.</summary>
    public Text? CountDownText;

    /// <summary>What the countdown shows now ("3" … "GO!", empty when cleared).</summary>
    public string countDownValue = "";

    public void SetCountDownText(string text)
    {
        countDownValue = text;
        if (CountDownText != null) CountDownText.Value = text;
    }
}
