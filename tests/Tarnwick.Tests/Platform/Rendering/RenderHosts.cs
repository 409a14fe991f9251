/*
 * Builds headless hosts that keep log and preferences in memory and use a fixed random seed, so
 * that runs repeat.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>Fresh headless hosts for drawing and canvas tests.</summary>
static class RenderHosts
{
    /// <summary>
    /// Pass a log to read it afterwards; null gives the host a new one of its own.
    /// </summary>
    public static HeadlessHost Create(int width = 1920, int height = 1080, MemoryLog? log = null) =>
        new(new HostOptions
        {
            Log = log ?? new MemoryLog(),
            Store = new MemoryPreferences(),
            Random = new SeededRandom(42),
            Width = width,
            Height = height,
        });
}
