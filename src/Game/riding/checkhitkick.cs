using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Tarn;

/// <summary>
/// A trigger volume on one side of the player's bike: an opponent riding into it makes the player's rider kick
/// out to that side ("drivekick2" right, "drivekick1" left, at double speed). Every entry restarts the kick.
/// Only the animation plays: nothing happens to the other rider.
/// </summary>
#pragma warning disable CS8981 // the name the scenes and the rest of the race know it by
public class checkhitkick : Component
#pragma warning restore CS8981
{
    /// <summary>The kick states' playback speed.</summary>
    public const float KickSpeed = 2f;

    public Animator? MyAnim;
    public bool right;

    protected override void OnTriggerEnter(Collider other)
    {
        if (MyAnim == null || other == null) return;
        if (other.Entity.Root.Tag != Tags.Opponent) return;
        MyAnim.Speed = KickSpeed;
        MyAnim.Play(right ? "drivekick2" : "drivekick1", 0f);
    }
}
