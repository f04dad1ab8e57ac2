/*
 * Registers the format commands, parses the arguments and returns the invoked command's exit code.
 */
using System.CommandLine;

namespace BookTool;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("Fablet book tool");
        FormatCommands.AddTo(root);
        return root.Parse(args).Invoke();
    }
}
