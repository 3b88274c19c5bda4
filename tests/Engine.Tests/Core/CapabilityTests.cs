/*
 * Checks how an engine reports which optional features its backend has. One test compares the
 * capabilities of the default headless device with those of a device that leaves the optional
 * interface members alone; the other counts the warnings raised when something missing is asked
 * for. Both build a HeadlessHost, query host.Engine and dispose the host before making the next.
 * The warning test listens on a static log event, so it filters what it hears and unsubscribes in
 * a finally block.
 */
using Brindlow.Engine.Hosting;
using Brindlow.Engine.NullBackend;
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.Tests.Core;

public class CapabilityTests
{
    /// <summary>A device that declares nothing optional: the interface's defaults.</summary>
    private sealed class BareDevice : IGraphicsDevice
    {
        /// <summary>
        /// Capabilities is not forwarded, so a read through IGraphicsDevice gets the interface's
        /// default whatever this inner device declares.
        /// </summary>
        private readonly NullGraphicsDevice _inner = new();
        public string Name => "bare";
        public bool IsHeadless => true;
        public FrameStats Stats => _inner.Stats;
        public void BeginFrame(ScreenState screen) => _inner.BeginFrame(screen);
        public void EndFrame() => _inner.EndFrame();
        public void Clear(Color color) => _inner.Clear(color);
        public GpuTexture CreateTexture(int width, int height, PixelFormat format, ReadOnlySpan<byte> pixels) => _inner.CreateTexture(width, height, format, pixels);
        public void UpdateTexture(GpuTexture texture, ReadOnlySpan<byte> pixels) => _inner.UpdateTexture(texture, pixels);
        public void DestroyTexture(GpuTexture texture) => _inner.DestroyTexture(texture);
        public void SetScissor(Rect? rect) => _inner.SetScissor(rect);
        public void DrawTriangles(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices) => _inner.DrawTriangles(texture, vertices, indices);
        public void Dispose() => _inner.Dispose();
    }

    [Fact]
    public void Backends_declare_what_they_have()
    {
        using (var host = new HeadlessHost())
        {
            Assert.True(host.Engine.Supports(DeviceCapabilities.RenderTargets | DeviceCapabilities.Shaders));
            Assert.False(host.Engine.Supports(DeviceCapabilities.Screenshots));
            Assert.False(host.Engine.Supports(DeviceCapabilities.SystemClipboard));
        }
        using (var host = new HeadlessHost(new EngineOptions { Graphics = new BareDevice() }))
        {
            Assert.Equal(DeviceCapabilities.None, host.Engine.Graphics.Capabilities);
            Assert.False(host.Engine.Supports(DeviceCapabilities.RenderTargets));
        }
    }

    [Fact]
    public void A_missing_capability_is_reported_once_per_engine()
    {
        var warnings = new List<string>();
        // Taken before subscribing, so that Capture can compare the logging thread with the test's
        // own and the exact warning counts below hold.
        int thread = Environment.CurrentManagedThreadId;
        void Capture(string message, string _, LogType type)
        {
            // Other tests log on their own threads at the same time.
            if (Environment.CurrentManagedThreadId == thread && type == LogType.Warning && message.Contains("backend has no", StringComparison.Ordinal)) warnings.Add(message);
        }
        Debug.LogMessageReceived += Capture;
        try
        {
            using (var host = new HeadlessHost())
            {
                Assert.False(host.Engine.RequireCapability(DeviceCapabilities.Screenshots, "no picture"));
                Assert.False(host.Engine.RequireCapability(DeviceCapabilities.Screenshots, "no picture"));
                // The clipboard still keeps text when there is no system clipboard behind it.
                // Using it is also what puts SystemClipboard in ReportedMissing, since the test
                // never requires that flag itself.
                Clipboard.Text = "a";
                Assert.Equal("a", Clipboard.Text);
                Assert.True(host.Engine.RequireCapability(DeviceCapabilities.Shaders, "unused"));
                Assert.Equal(DeviceCapabilities.Screenshots | DeviceCapabilities.SystemClipboard, host.Engine.ReportedMissing);
            }
            // Two requests for Screenshots give one warning and the clipboard gives the other.
            // Shaders is present, so requiring it adds none.
            Assert.Equal(2, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("Screenshots", StringComparison.Ordinal) && w.Contains("\"null\"", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("SystemClipboard", StringComparison.Ordinal));

            // A new engine reports again: the record belongs to the engine.
            using (var host = new HeadlessHost()) Assert.False(host.Engine.RequireCapability(DeviceCapabilities.Screenshots, "no picture"));
            // The second engine adds only its Screenshots warning, 2 + 1 = 3, because its
            // clipboard is not touched.
            Assert.Equal(3, warnings.Count);
        }
        finally
        {
            Debug.LogMessageReceived -= Capture;
        }
    }
}
