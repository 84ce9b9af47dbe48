using Dustline.Engine.Core;

namespace Tarn;

/// <summary>The opponent AI's place on a bike; a finished racer is handed to it to ride on.</summary>
public partial class OpponentControl : Component
{
}
