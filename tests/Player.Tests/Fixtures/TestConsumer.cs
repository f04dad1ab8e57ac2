/*
 * Lets a test watch resource delivery: on initialization it registers one callback per entry in
 * "keys", and a callback appends its key and value to a list that the test reads later.
 */
using Fablet;
using FabletStandartAssets;

namespace Fablet.Tests.Fixtures;

/// <summary>A component that registers for the resources listed in its "keys" and records every delivery.</summary>
internal sealed class TestConsumer : BaseComponent
{
    public List<(string Key, object? Value)> Received { get; } = [];

    public List<BaseCallback?> Registrations { get; } = [];

    public override void Initialize()
    {
        AssetsManager assets = node!.player!.assetsManager!;
        foreach (BorValue key in data.Get<List<BorValue>>("keys") ?? [])
        {
            string k = key.AsString;
            Registrations.Add(assets.Register<object>(this, k, value => Received.Add((k, value))));
        }

        // Tags are set in a second pass, once the registrations for the listed keys have been
        // made; without a "tag" the pass is skipped.
        if (data.Get<string>("tag") is { } tag)
        {
            foreach (BorValue key in data.Get<List<BorValue>>("keys") ?? [])
            {
                assets.SetResourceTag(key.AsString, tag);
            }
        }
    }
}
