using Dustline.Engine.Core;

namespace Tarn;

/// <summary>Scores a drift race; the rank manager turns <see cref="totalDriftPoints"/> into a medal.</summary>
public partial class DriftPointController : Component
{
    public float totalDriftPoints;

    // A bike has no drift to score: on one the scorer switches itself off and every count stays as it starts.
    protected override void OnEnable()
    {
        if (GetComponent<Motorbike_Controller>() != null) Enabled = false;
    }
}
