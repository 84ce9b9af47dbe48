using Dustline.Engine.Core;

namespace Tarn;

/// <summary>Scores a drift race; the rank manager turns <see cref="totalDriftPoints"/> into a medal.</summary>
public partial class DriftPointController : Component
{
    public float totalDriftPoints;
}
