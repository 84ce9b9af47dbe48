using Dustline.Engine.Core;

/// <summary>The shell's manager of the second video network: it only holds its identifier.</summary>
public sealed class Kav_VideoAdsManager : Component
{
    public static Kav_VideoAdsManager? mee;
    public static string VideoAdsID = "";

    protected override void OnCreate() => mee = this;
}
