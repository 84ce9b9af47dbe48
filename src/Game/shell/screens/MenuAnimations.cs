using System.Globalization;
using System.Numerics;
using Dustline.Engine.Animation.Tweens;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

/// <summary>
/// A staggered entrance: objects fly in from above, the left, the right or below, or pop in from nothing, each list
/// on its own delay schedule. The delay advances for every entry, an empty one too.
/// </summary>
public abstract class EntranceTweener : Component
{
    public List<Entity?> movefrom_obj = new();
    public List<Entity?> fromLeft_obj = new();
    public List<Entity?> scalefrom_obj = new();
    public List<Entity?> fromRight_obj = new();
    public List<Entity?> fromDown_obj = new();
    /// <summary>How far the objects fly in from, in world units.</summary>
    public int val = 500;

    public const float TweenSeconds = 0.5f, RightDistance = 1000f;

    /// <summary>Where the first entry of each list starts: from above (and on from the left), pop-in, from below.</summary>
    protected abstract (float MoveFrom, float Scale, float FromDown) Starts { get; }
    const float FromRightStart = 0.6f;

    /// <summary>The delays given to each list, in list order; empty entries take their turn too.</summary>
    public (float[] MoveFrom, float[] FromLeft, float[] Scale, float[] FromRight, float[] FromDown) Schedule()
    {
        var (move, scale, down) = Starts;
        var m = Series(move, 0.1f, movefrom_obj.Count);
        float leftStart = move + 0.1f * movefrom_obj.Count;
        return (m, Series(leftStart, 0.1f, fromLeft_obj.Count), Series(scale, 0.1f, scalefrom_obj.Count),
            Series(FromRightStart, 0.2f, fromRight_obj.Count), Series(down, 0.1f, fromDown_obj.Count));
    }

    // Delays are counted in whole tenths so that a long list gives 1.3, not 1.2999.
    static float[] Series(float start, float step, int count)
    {
        var d = new float[count];
        for (int i = 0; i < count; i++) d[i] = MathF.Round((start + step * i) * 100f) / 100f;
        return d;
    }

    public void PlayEntrance()
    {
        var (move, left, scale, right, down) = Schedule();
        float v = val;
        for (int i = 0; i < movefrom_obj.Count; i++)
            if (movefrom_obj[i] is { } e) Tween.MoveFromOffset(e.Transform, new Vector3(0f, v, 0f), TweenSeconds, move[i]);
        for (int i = 0; i < fromLeft_obj.Count; i++)
            if (fromLeft_obj[i] is { } e) Tween.MoveFromOffset(e.Transform, new Vector3(-v, 0f, 0f), TweenSeconds, left[i]);
        for (int i = 0; i < scalefrom_obj.Count; i++)
        {
            if (scalefrom_obj[i] is not { } e)
            {
                Log.Error(Entity.Name + ": an empty entry in scalefrom_obj");
                continue;
            }
            Tween.ScaleFrom(e.Transform, Vector3.Zero, TweenSeconds, scale[i], Ease.OutBack);
        }
        for (int i = 0; i < fromRight_obj.Count; i++)
            if (fromRight_obj[i] is { } e) Tween.MoveFromOffset(e.Transform, new Vector3(RightDistance, 0f, 0f), TweenSeconds, right[i]);
        for (int i = 0; i < fromDown_obj.Count; i++)
        {
            if (fromDown_obj[i] is not { } e)
            {
                Log.Error(Entity.Name + ": an empty entry in fromDown_obj");
                continue;
            }
            var p = e.Transform.LocalPosition;
            Log.Info(e.Name + " :a: " + "(" + p.X.ToString("0.00", CultureInfo.InvariantCulture) + ", "
                + p.Y.ToString("0.00", CultureInfo.InvariantCulture) + ", " + p.Z.ToString("0.00", CultureInfo.InvariantCulture) + ")");
            Tween.MoveFromOffset(e.Transform, new Vector3(0f, -v, 0f), TweenSeconds, down[i]);
        }
    }
}

/// <summary>The main menu's entrance, played once when the menu starts.</summary>
public sealed class MenuTweener : EntranceTweener
{
    protected override (float MoveFrom, float Scale, float FromDown) Starts => (1.0f, 1.4f, 1.2f);

    protected override void Start() => PlayEntrance();
}

/// <summary>The level screen's entrance, replayed every time the screen is shown.</summary>
public sealed class Trackstweener : EntranceTweener
{
    protected override (float MoveFrom, float Scale, float FromDown) Starts => (0.2f, 0.8f, 1.2f);

    protected override void OnEnable() => PlayEntrance();
}

/// <summary>A pulse: scales from (x, y) back to the object's own size and on, by default between 90 % and full size.</summary>
public sealed class ScaleObj : Component
{
    public float _xx = 0.9f, _yy = 0.9f, _time = 1f, _delay = 0f;
    public Ease _easetype = Ease.Linear;
    public TweenLoop _looptype = TweenLoop.PingPong;

    protected override void Start()
    {
        var own = Transform.LocalScale;
        Tween.ScaleFrom(Transform, new Vector3(_xx, _yy, own.Z), _time, _delay, _easetype, _looptype);
    }
}

/// <summary>One slow turn through -360 degrees about z over 15 s.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;
    public const float Seconds = 15f;

    protected override void Start()
    {
        angle = Transform.LocalEulerAngles;
        Tween.Value(this, angle.Z, angle.Z - 360f, Seconds, nameof(RotateAmount), ease: Ease.Linear);
    }

    public void RotateAmount(float currentVal)
    {
        angle.Z = currentVal;
        Transform.LocalEulerAngles = angle;
    }
}

#pragma warning disable CS8981 // the class keeps the name its layouts know it by
/// <summary>An overlay that hides itself at the end of its animation or from a button.</summary>
public sealed class vignettescript : Component
{
    public void disableobject() => Entity.SetActive(false);
}

/// <summary>Shows the player's coins on its own label, following the saved count every frame.</summary>
public sealed class Totalcoinsscript : Component
{
    [NoCopy] Text? label;
    [NoCopy] int shown = int.MinValue;

    protected override void OnCreate() => label = GetComponent<Text>();

    protected override void OnFrame()
    {
        if (label == null) return;
        int coins = Prefs.GetInt("Currency");
        if (coins == shown) return;
        shown = coins;
        label.Value = coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Kept for the menu's layouts that name them; they do nothing.</summary>
public sealed class TweenRotate : Component { }
public sealed class PrefManager : Component { }
