/*
 * Checks how saved values and the renderer's name decide anti-aliasing, bloom and a multisampled
 * window. The cases fill an in-memory store, ask RenderSettings and compare its answer, so no
 * graphics device is involved. The window test also needs a folder on disk, where the renderer's
 * name is kept from one start to the next.
 */
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>The picture settings the renderer honours: the saved keys, the defaults by renderer, and when multisampling is asked of the window.</summary>
public sealed class RenderSettingsTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void SoftwareRenderers_AreToldFromTheirName(string renderer, bool software) =>
        Assert.Equal(software, RenderSettings.IsSoftware(renderer));

    /// <summary>
    /// An unknown number turns smoothing off instead of moving to the nearest setting: 2 gives 0,
    /// not 1 or 4.
    /// </summary>
    [Theory]
    // saved value (null: unset), software renderer, expected
    [InlineData(null, true, 1)]
    [InlineData(null, false, 4)]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 1)]
    [InlineData(4, true, 4)]
    [InlineData(2, true, 0)]   // not a setting: off
    [InlineData(-3, false, 0)]
    public void AntiAliasing_IsTheSavedValue_OrTheRenderersDefault(int? saved, bool software, int expected)
    {
        var store = SavedValues.InMemory();
        // Null must leave the key absent, because a stored 0 means off, not unset.
        if (saved is { } v) store.SetInt(RenderSettings.AntiAliasingKey, v);
        Assert.Equal(expected, RenderSettings.AntiAliasing(store, software));
    }

    /// <summary>
    /// Out-of-range values are clamped here, unlike anti-aliasing: 7 gives 2 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    public void BloomQuality_IsTheSavedValue_ReducedWhenUnset(int? saved, int expected)
    {
        var store = SavedValues.InMemory();
        if (saved is { } v) store.SetInt(RenderSettings.BloomQualityKey, v);
        Assert.Equal(expected, RenderSettings.BloomQuality(store));
    }

    [Fact]
    public void TheWindowIsMadeMultisampled_WhenThePlayerChoseIt_OrUnsetOnARealGpuSeenAtTheLastStart()
    {
        // A fresh folder holds no remembered renderer, which the first assertion relies on.
        var dir = Directory.CreateTempSubdirectory("lantern-render-").FullName;
        try
        {
            var store = SavedValues.InMemory();
            Assert.False(RenderSettings.WindowWantsMsaa(store, dir)); // first start: nothing known yet
            RenderSettings.RememberRenderer(dir, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
            Assert.True(RenderSettings.WindowWantsMsaa(store, dir));
            // The store is still empty, so the newly remembered name alone flips the answer.
            RenderSettings.RememberRenderer(dir, "llvmpipe (LLVM 19.1.7, 256 bits)");
            Assert.False(RenderSettings.WindowWantsMsaa(store, dir));
            store.SetInt(RenderSettings.AntiAliasingKey, 4);
            Assert.True(RenderSettings.WindowWantsMsaa(store, dir)); // the player's choice wins
            store.SetInt(RenderSettings.AntiAliasingKey, 1);
            // With the software name still remembered, false would prove nothing; after this call
            // only the saved 1 can cause it.
            RenderSettings.RememberRenderer(dir, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
            Assert.False(RenderSettings.WindowWantsMsaa(store, dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
