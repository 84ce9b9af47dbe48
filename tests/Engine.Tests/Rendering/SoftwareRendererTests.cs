/*
 * Checks that the backend can tell a software OpenGL renderer from a graphics card by the renderer
 * string alone.
 */
using Dustline.Engine.Rendering.Raylib;
using Xunit;

namespace Dustline.Engine.Tests.Rendering;

public class SoftwareRendererTests
{
    /// <summary>
    /// LLVM appears in both a software and a hardware string, so that word alone cannot decide; an
    /// unknown string counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("?", false)]
    public void Software_renderers_are_told_from_graphics_cards(string glRenderer, bool software) =>
        Assert.Equal(software, RaylibBackend.IsSoftwareRenderer(glRenderer));
}
