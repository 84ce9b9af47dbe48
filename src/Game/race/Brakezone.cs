using Dustline.Engine.Core;

namespace Tarn;

/// <summary>A trigger volume before a corner; computer riders inside keep to <see cref="targetSpeed"/> (the bike's speed unit).</summary>
public class Brakezone : Component
{
    public float targetSpeed = 100f;
}
