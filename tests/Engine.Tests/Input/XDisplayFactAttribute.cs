using Dustline.Engine.Inputs;

namespace Dustline.Engine.Tests.Inputs;

/// <summary>A test that needs the X display and its test extension (run under xvfb-run); skipped without them.</summary>
sealed class XDisplayFactAttribute : FactAttribute
{
    public XDisplayFactAttribute()
    {
        if (!XTest.Available) Skip = "needs an X display with the XTEST extension (run under xvfb-run)";
    }
}
