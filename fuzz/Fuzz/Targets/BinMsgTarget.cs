using FabletStandartAssets;

namespace Fuzz.Targets;

/// <summary>BinMsg documents (the preference file encoding): decoding, and re-encoding what decodes.</summary>
public sealed class BinMsgTarget : FuzzTarget
{
    public override string Name => "binmsg";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus) => PrefsTarget.Documents();

    public override string Run(byte[] input)
    {
        object? value;
        try
        {
            value = BinMsg.Decode(input);
        }
        catch (BinMsgFormatException e)
        {
            return FormatError(e);
        }

        // What the writer makes of a decoded value must read back to a value it writes the same way.
        byte[] once = BinMsg.Encode(value);
        byte[] twice = BinMsg.Encode(BinMsg.Decode(once));
        if (!once.AsSpan().SequenceEqual(twice))
        {
            throw new FuzzFailure("A decoded document does not re-encode to a fixed point");
        }

        return "decoded " + (value?.GetType().Name ?? "null");
    }
}
