using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Tarn;

public enum DisplayMode { OnlyRankAhead = 0, AlwaysDisplay = 1 }

/// <summary>A name tag riding above an opponent, turned to the camera, shown when the rider is close ahead.</summary>
public class RacerName : Component
{
    public DisplayMode displayMode;
    public Transform? target;
    public Statistics? target_stats;
    public Text3D? racerPosition, racerName, racerDistance;
    public Vector3 positionOffset = new(0f, 1.5f, 0.5f);
    public float visibleDistance = 30f;
    public Entity? player;

    [NoCopy] Statistics? playerStats;
    [NoCopy] bool childrenShown = true;
    [NoCopy] int shownRank = int.MinValue, shownDistance = int.MinValue;
    [NoCopy] string? shownName;

    // Ranks and distances repeat all race long: their texts are built once.
    static readonly Dictionary<int, string> rankTexts = new(), distanceTexts = new();

    public void SetTarget(Transform t) => Initialize(t);

    public void Initialize(Transform t)
    {
        target = t;
        Transform.SetParent(t, false);
        Transform.LocalPosition = positionOffset;
        Transform.LocalRotation = Quaternion.Identity;
        target_stats = t.GetComponent<Statistics>();
        FindPlayer();
    }

    void FindPlayer()
    {
        player = Entity.FindWithTag(Tags.Player);
        playerStats = player?.GetComponent<Statistics>();
    }

    /// <summary>Whether the tag is filled: near enough, not behind the player and, in <see cref="DisplayMode.OnlyRankAhead"/>, the rider just ahead.</summary>
    public static bool ShouldShow(DisplayMode mode, float distance, bool behind, int targetRank, int playerRank, float visibleDistance)
        => distance <= visibleDistance && !behind && (mode == DisplayMode.AlwaysDisplay || targetRank == playerRank - 1);

    protected override void OnLateFrame()
    {
        if (target == null) return;
        if (player == null || !player.ActiveInHierarchy) FindPlayer();
        bool show = false;
        if (player != null)
        {
            var pt = player.Transform;
            float d = Vector3.Distance(pt.Position, target.Position);
            bool behind = pt.InverseTransformPoint(target.Position).Z < 0f;
            int rank = target_stats?.rank ?? 0;
            show = ShouldShow(displayMode, d, behind, rank, playerStats?.rank ?? 0, visibleDistance);
            if (show) Fill(rank, d);
        }
        var rm = RaceManager.instance;
        SetChildren(show && rm != null && rm._raceState == RaceState.Racing);
        var cam = Camera.Main;
        if (childrenShown && cam != null) Transform.Rotation = cam.Transform.Rotation;
    }

    void Fill(int rank, float distance)
    {
        if (racerPosition != null && rank != shownRank)
            racerPosition.Text = Cached(rankTexts, shownRank = rank, "");
        int whole = (int)distance;
        if (racerDistance != null && whole != shownDistance)
            racerDistance.Text = Cached(distanceTexts, shownDistance = whole, "M");
        var name = target_stats?.racerDetails.racerName;
        if (racerName != null && name != null && !ReferenceEquals(name, shownName))
            racerName.Text = shownName = name;
    }

    static string Cached(Dictionary<int, string> texts, int value, string suffix)
    {
        if (!texts.TryGetValue(value, out var s)) texts[value] = s = value + suffix;
        return s;
    }

    void SetChildren(bool on)
    {
        if (on == childrenShown) return;
        childrenShown = on;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Entity.SetActive(on);
    }
}
