/*
 * Converts BOR and BinMsg files to typed JSON and back from the command line. AddTo registers the
 * two command groups, and the Decode and Encode helpers wrap a bytes-in conversion function into a
 * command that reads the input file, converts it and prints or writes the result. The work of each
 * command goes through Run, which turns success into exit code 0 and the expected failures into
 * one line on standard error and exit code 1.
 */
using System.CommandLine;
using System.Text;
using FabletStandartAssets;

namespace BookTool;

/// <summary>
/// Format tools: "bor decode FILE" / "bor encode JSON OUT" and "prefs dump FILE" / "prefs encode JSON OUT",
/// converting between the binary files and typed JSON. Bad input ends with exit code 1 and one error line
/// naming the offset.
/// </summary>
internal static class FormatCommands
{
    public static void AddTo(RootCommand root)
    {
        var bor = new Command("bor", "BOR documents (catalogues, projects) to and from typed JSON");
        bor.Subcommands.Add(Decode("decode", "Print a BOR document as typed JSON", DecodeBor));
        bor.Subcommands.Add(Encode("encode", "Write typed JSON as a BOR document", EncodeBor));
        root.Subcommands.Add(bor);

        var prefs = new Command("prefs", "BinMsg preference files to and from typed JSON");
        prefs.Subcommands.Add(Decode("dump", "Print a preference file as typed JSON", DumpPrefs));
        prefs.Subcommands.Add(Encode("encode", "Write typed JSON as a preference file", EncodePrefs));
        root.Subcommands.Add(prefs);
    }

    /// <summary>
    /// A decode that yields null is replaced by BorValue.Null, so ToJson is handed a value either
    /// way.
    /// </summary>
    internal static string DecodeBor(byte[] bytes) =>
        BorJson.ToJson(BOR.Decode(bytes) ?? BorValue.Null, indented: true);

    internal static byte[] EncodeBor(byte[] json) => BOR.Encode(BorJson.FromJson(json));

    internal static string DumpPrefs(byte[] bytes) => BinMsgJson.ToJson(BinMsg.Decode(bytes), indented: true);

    internal static byte[] EncodePrefs(byte[] json) => BinMsg.Encode(BinMsgJson.FromJson(json));

    private static Command Decode(string name, string description, Func<byte[], string> convert)
    {
        var file = new Argument<string>("FILE") { Description = "The binary file" };
        var command = new Command(name, description) { file };
        // The conversion finishes before anything is printed, so a document that fails leaves
        // standard output empty.
        command.SetAction(result => Run(() =>
        {
            string path = result.GetValue(file)!;
            string json = convert(File.ReadAllBytes(path));
            Console.Out.WriteLine(json);
        }, result.GetValue(file)!));
        return command;
    }

    private static Command Encode(string name, string description, Func<byte[], byte[]> convert)
    {
        var json = new Argument<string>("JSON") { Description = "The typed JSON file" };
        var output = new Argument<string>("OUT") { Description = "The binary file to write" };
        var command = new Command(name, description) { json, output };
        // Run gets the JSON path as the name to report, so a failure while writing OUT is also
        // listed under the input file.
        command.SetAction(result => Run(() =>
        {
            // Conversion is done in memory before OUT is touched, so bad JSON leaves an existing
            // output file as it was.
            byte[] bytes = convert(File.ReadAllBytes(result.GetValue(json)!));
            File.WriteAllBytes(result.GetValue(output)!, bytes);
        }, result.GetValue(json)!));
        return command;
    }

    /// <summary>
    /// Exception types outside the filter pass on to the caller. A missing file is covered, since
    /// FileNotFoundException is an IOException.
    /// </summary>
    private static int Run(Action work, string input)
    {
        try
        {
            work();
            return 0;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // One line: the message already names the offset for format errors.
            Console.Error.WriteLine("error: " + input + ": " + OneLine(e.Message));
            return 1;
        }
    }

    private static string OneLine(string message)
    {
        var sb = new StringBuilder(message.Length);
        foreach (char c in message)
        {
            // Each line break character becomes one space, so "\r\n" gives two and the length
            // stays that of the message.
            sb.Append(c is '\r' or '\n' ? ' ' : c);
        }

        return sb.ToString();
    }
}
