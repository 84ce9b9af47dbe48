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
        // A name tag is only seen: where nothing shows, it is neither filled nor placed.
        if (target == null || Runtime.Current.DrawsNothing) return;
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
        show = show && rm != null && rm._raceState == RaceState.Racing;
        var cam = Camera.Main;
        // A tag never shows through the HUD: where it would fall on a panel or a big text it waits hidden.
        var hud = RaceUI.instance;
        if (show && cam != null && hud != null && ScreenBounds(cam, out var onScreen) && hud.CoversScreen(onScreen)) show = false;
        SetChildren(show);
        if (childrenShown && cam != null) Transform.Rotation = cam.Transform.Rotation;
    }

    /// <summary>
    /// Where the tag's texts fall in <paramref name="cam"/>'s view, in pixels from the top left (the tag faces
    /// the camera); false when it has nothing to show or is not in front of the camera.
    /// </summary>
    public bool ScreenBounds(Camera cam, out Rect rect)
    {
        rect = default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Extend(racerPosition, ref minX, ref minY, ref maxX, ref maxY);
        Extend(racerName, ref minX, ref minY, ref maxX, ref maxY);
        Extend(racerDistance, ref minX, ref minY, ref maxX, ref maxY);
        if (minX > maxX) return false;
        var view = cam.Transform;
        var right = view.Right;
        var up = view.Up;
        var origin = Transform.Position;
        var a = cam.WorldToScreenPoint(origin + right * minX + up * minY);
        var b = cam.WorldToScreenPoint(origin + right * maxX + up * maxY);
        if (a.Z <= cam.NearClip || b.Z <= cam.NearClip) return false;
        // Screen points count y from the bottom; HUD rectangles from the top.
        float h = cam.TargetTexture?.Height ?? Renderer.For(Runtime.Current).ScreenHeight;
        rect = Rect.MinMax(MathF.Min(a.X, b.X), h - MathF.Max(a.Y, b.Y), MathF.Max(a.X, b.X), h - MathF.Min(a.Y, b.Y));
        return true;
    }

    // A line of 3D text is its character size tall and, in this font, about 0.6 of it wide per letter.
    const float LetterWidth = 0.6f;

    static void Extend(Text3D? t, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        if (t == null || string.IsNullOrEmpty(t.Text)) return;
        var at = t.Transform.LocalPosition;
        float halfWidth = t.CharacterSize * LetterWidth * t.Text.Length * 0.5f;
        float halfHeight = t.CharacterSize * 0.5f;
        minX = MathF.Min(minX, at.X - halfWidth);
        maxX = MathF.Max(maxX, at.X + halfWidth);
        minY = MathF.Min(minY, at.Y - halfHeight);
        maxY = MathF.Max(maxY, at.Y + halfHeight);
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
