using Dustline.Engine.Core;

namespace Dustline.Game.Platform;

/// <summary>
/// The desktop version plugin: "versionhandler" answers a moment later with the package id of a newer version
/// of the game (a setting; empty: this is the newest), delivered to the game as "getver".
/// </summary>
public sealed class VersionPlugin : NativeBridge.IBridgeClass
{
    public const string ClassName = "com.dustline.versioncheck.VersionCheck";

    /// <summary>Package id of a newer version to point the player at; empty when there is none.</summary>
    public string NewerVersion { get; set; } = "";

    /// <summary>Seconds before the answer arrives.</summary>
    public float AnswerDelay { get; set; } = 0.5f;

    public object? Call(string method, object?[] args, out bool found)
    {
        found = method == "versionhandler" && args.Length == 1;
        if (!found) return null;
        NativeBridge.SendToGameLater("getver", NewerVersion, AnswerDelay);
        return null;
    }
}
