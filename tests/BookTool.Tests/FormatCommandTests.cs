/*
 * Checks that typed JSON survives a trip through each binary format and that a truncated file
 * gives a short, usable error. Both tests go through Run, which starts BookTool.dll under dotnet
 * and returns the exit code, the output and the trimmed error text. Encoding writes to a named
 * file while decoding prints to standard output, so the tests save that output before encoding it
 * again.
 */
using System.Diagnostics;

namespace BookTool.Tests;

/// <summary>The bor and prefs commands, run as the tool runs: a separate process with its exit code and output.</summary>
public sealed class FormatCommandTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// In the typed JSON each value is an object whose single key names its kind, and a map is a
    /// list of key and value pairs. The reading command is a parameter because bor calls it
    /// "decode" and prefs calls it "dump".
    /// </summary>
    [Theory]
    [InlineData("bor", "decode", """{"m":[[{"s":"title"},{"s":"Колобок"}],[{"s":"pages"},{"l":[{"i":1},{"f":0.5},{"v3":[1,2,3]},{"c":[255,128,0,255]}]}]]}""")]
    [InlineData("prefs", "dump", """{"m":[[{"s":"music_volume"},{"f":0.75}],[{"s":"language"},{"s":"ru"}]]}""")]
    public void EncodeThenDecodeGivesTheDocumentBack(string format, string decode, string json)
    {
        string input = dir.Write("in.json", json);
        string binary = dir.Combine("doc.bin");
        var encoded = Run(format, "encode", input, binary);
        Assert.Equal(0, encoded.Code);
        Assert.Empty(encoded.Error);

        (int code, string output, _) = Run(format, decode, binary);
        Assert.Equal(0, code);
        string again = dir.Write("again.json", output);
        string binary2 = dir.Combine("doc2.bin");
        Assert.Equal(0, Run(format, "encode", again, binary2).Code);
        // Comparing the two binaries instead of the JSON texts ignores differences in spacing or
        // number spelling.
        Assert.Equal(File.ReadAllBytes(binary), File.ReadAllBytes(binary2));
    }

    [Theory]
    [InlineData("bor", "decode")]
    [InlineData("prefs", "dump")]
    public void ACutFileExitsWithOneLineNamingTheOffset(string format, string decode)
    {
        string input = dir.Write("in.json", """{"m":[[{"s":"a long enough key"},{"s":"and a long enough value"}]]}""");
        string binary = dir.Combine("doc.bin");
        Assert.Equal(0, Run(format, "encode", input, binary).Code);
        byte[] whole = File.ReadAllBytes(binary);
        // Keeping only the first half makes the decoder run out of data before the document is
        // complete.
        File.WriteAllBytes(binary, whole[..(whole.Length / 2)]);

        (int code, string output, string error) = Run(format, decode, binary);
        Assert.Equal(1, code);
        // Nothing may reach standard output, so a caller that pipes it cannot take half a document
        // for a whole one.
        Assert.Equal(string.Empty, output.Trim());
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains("offset", line, StringComparison.OrdinalIgnoreCase);
    }

    private static (int Code, string Output, string Error) Run(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BookTool.dll"));
        foreach (string a in arguments)
        {
            // ArgumentList passes each item as one argument, so a path with spaces needs no
            // quoting.
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Errors are read in the background while the output is read to its end. Reading the two
        // pipes one after the other could hang, with the child blocked on a full error pipe while
        // this side waits for output.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result.Trim());
    }
}
