using BenchmarkDotNet.Configs;

namespace Bench.Rendering;

/// <summary>Adds frames per second (1 / mean) and their ratio to the baseline's to the default columns.</summary>
internal sealed class FramesPerSecondConfig : ManualConfig
{
    public FramesPerSecondConfig()
    {
        AddColumn(new FramesPerSecondColumn(), new FramesPerSecondRatioColumn());
    }
}
