using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Xunit.Abstractions;

namespace Fablet.Tests.Samples;

[CollectionDefinition(nameof(SoakTests), DisableParallelization = true)]
public sealed class SoakCollection;

/// <summary>
/// Opens a sample book, turns every page and closes it, many times over, and checks that nothing piles up:
/// scene objects, device textures, routines and tweens return to the same counts, and the managed heap after
/// a full collection stays within a few per cent of where it settled. Alone in its collection, so that no
/// other test's objects move the memory figures.
/// </summary>
[Collection(nameof(SoakTests))]
public sealed class SoakTests(SampleLibraryFixture library, ITestOutputHelper output) : IClassFixture<SampleLibraryFixture>
{
    private const int Rounds = 200;

    // Rounds before the memory figure is taken as the base: caches, pools and the JIT settle first.
    private const int WarmUp = 20;

    [Fact]
    public void Opening_reading_and_closing_a_book_200_times_leaves_nothing_behind()
    {
        using var h = new PlayerHarness();
        var device = (HeadlessGraphicsDevice)h.Engine.Backends.Graphics;
        string book = library.Projects[SampleLibraryFixture.Fish]["en"];
        var open = new List<Counts>();
        var closed = new List<Counts>();
        var memory = new List<long>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < Rounds; round++)
        {
            Assert.Null(h.Load(book));
            Settle(h);
            int pages = h.Player.project!.pages.Count;
            for (int page = 1; page < pages; page++)
            {
                h.Player.NextPage();
                Settle(h);
            }

            Assert.Equal(pages - 1, h.Player.GetCurrentPageIndex());
            open.Add(Counts.Of(h, device));
            h.Unload();
            h.Step(10);
            closed.Add(Counts.Of(h, device));
            if (round is >= WarmUp and < WarmUp + 10 || round >= Rounds - 10)
            {
                memory.Add(Heap());
            }
        }

        Assert.All(open, c => Assert.Equal(open[1], c));
        Assert.All(closed, c => Assert.Equal(closed[0], c));
        Assert.Equal(0, closed[0].Resources);

        long settled = Median(memory.GetRange(0, 10));
        long last = Median(memory.GetRange(10, 10));
        double growth = (double)(last - settled) / settled;
        output.WriteLine($"{Rounds} rounds in {clock.Elapsed.TotalSeconds:F1} s; open on the last page: {open[^1]}; closed: {closed[^1]}");
        output.WriteLine($"heap after a full collection: {settled} bytes at round {WarmUp}, {last} at round {Rounds} ({growth:P2})");
        Assert.True(growth < 0.05, $"The heap grew {growth:P1} from round {WarmUp} to round {Rounds}: {settled} → {last} bytes");
        Assert.DoesNotContain(h.Lines, l => l.Level >= Platform.Core.LogLevel.Warning);
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static long Median(List<long> values) => values.Order().ElementAt(values.Count / 2);

    private static void Settle(PlayerHarness h)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (h.Player.loading || h.Player.busy || h.Assets.Loading)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "Timed out waiting for the page");
            h.Step();
            Thread.Yield();
        }

        h.Step(10);
    }

    private readonly record struct Counts(int Objects, int Textures, int Routines, int Tweens, int Resources)
    {
        public static Counts Of(PlayerHarness h, HeadlessGraphicsDevice device) =>
            new(h.ObjectCount(), device.LiveTextures, h.Engine.RoutineCount, Tween.count, h.Assets.resources.Count(r => r.Value.referenceCount > 0));
    }
}
