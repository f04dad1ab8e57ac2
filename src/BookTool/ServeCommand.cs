/*
 * Registers the serve subcommand, whose action runs the content host until the parser's token or a
 * Ctrl+C handler cancels the linked token they share.
 */
using System.CommandLine;

namespace BookTool;

/// <summary>`serve DIR [--port N]`: serves a content folder the way the content server does, until Ctrl+C.</summary>
internal static class ServeCommand
{
    public static void AddTo(RootCommand root)
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "content folder to serve (data.bor, covers/, screens/, files/)" };
        var port = new Option<int>("--port") { Description = "port to listen on (0 picks a free one)", DefaultValueFactory = _ => 0 };
        var command = new Command("serve", "Serve a content folder over HTTP on 127.0.0.1; prints the base URL first") { dir, port };
        command.SetAction(async (parse, token) =>
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // Otherwise the runtime would end the process on Ctrl+C, before the host could
                // stop and the finally block run.
                e.Cancel = true;
                stop.Cancel();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                return await ContentServer.ContentHost.ServeMain(parse.GetValue(dir)!.FullName, parse.GetValue(port), Console.Out, stop.Token).ConfigureAwait(false);
            }
            finally
            {
                // CancelKeyPress is a static event, so a handler left attached would outlive this
                // run and call Cancel on a disposed source.
                Console.CancelKeyPress -= onCancel;
            }
        });
        root.Subcommands.Add(command);
    }
}
