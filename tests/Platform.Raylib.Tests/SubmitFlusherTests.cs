using Platform.Raylib.World;

namespace Platform.Raylib.Tests;

public sealed class SubmitFlusherTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Submission_is_flushed_along_the_way_only_for_software_rasterisers(string renderer, bool software)
        => Assert.Equal(software, SubmitFlusher.IsSoftware(renderer));
}
