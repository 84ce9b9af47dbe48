using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content.Tracks;

namespace Tarn;

/// <summary>
/// A track root. Its geometry and race objects are generated from <see cref="data"/> the first time the
/// root is switched on, so a scene can hold every level's track and pay only for the one in use.
/// </summary>
public class TrackManager : Component
{
    public Entity? SpeedTrapObj;
    public Entity? CheckPointObj;
    public Entity? mPathContainer;
    public Entity? SpawnPointObj;
    public Entity? MainChecpointkParent;
    public Entity? CinematicCamParent;
    public int MiniMapCameraSize = 1000;
    public Vector3 MiniCamPos = new(241f, 115f, -372f);

    /// <summary>What the track is made from.</summary>
    public TrackData? data;

    /// <summary>What generation produced (null until the root is first switched on).</summary>
    [NoCopy] public TrackLayout? layout;

    public bool Generated => layout != null;

    protected override void OnCreate()
    {
        if (data == null)
        {
            Log.Warning("Track " + Entity.Name + " has no track data");
            return;
        }
        if (layout == null) TrackBuilder.Generate(this);
    }
}
