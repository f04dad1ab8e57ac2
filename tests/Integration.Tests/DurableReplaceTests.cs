using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BookTool;
using ContentServer;

namespace Integration.Tests;

/// <summary>
/// The files the application replaces whose loss matters (the cached catalogue, the settings) must be on the disk before the new name
/// points at them: a power cut between a rename and the data reaching the disk leaves an empty file under the old
/// name. The application runs as shipped under strace, which sees the order of the system calls themselves.
/// </summary>
[Collection(SampleLibraryCollection.Name)]
public sealed partial class DurableReplaceTests
{
    private readonly SampleLibraryServer library;

    public DurableReplaceTests(SampleLibraryServer library)
    {
        this.library = library;
    }

    [Fact]
    public async Task EveryReplacedFileReachesTheDiskBeforeItsRename()
    {
        if (!File.Exists("/usr/bin/strace"))
        {
            Assert.Fail("strace is not installed (scripts/setup installs it)");
        }

        using var work = new TestSupport.TempFolder("integration-durable");

        // A catalogue that differs from the packaged one, so the store replaces its cached copy.
        var root = new RootCommand("book tool");
        ContentCommands.AddTo(root);
        string served = work.Combine("served");
        Assert.Equal(0, root.Parse(["catalog", "generate", library.Root, "12", served]).Invoke());
        await using var host = await ContentHost.StartAsync(new ContentServerOptions { Root = served });

        string script = work.Write("shelf.script", """
            timeout 90
            wait-gone LoadingScreen
            wait 3
            """);
        string traces = work.Combine("trace");
        var start = new ProcessStartInfo("/usr/bin/strace") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[]
        {
            "-f", "-ttt", "-qq", "--seccomp-bpf", "-e", "trace=openat,close,fsync,fdatasync,rename,renameat,renameat2", "-o", traces,
            "dotnet", ShippedApplication.Dll(), "--headless", "--content-url", host.BaseUrl, "--analytics", "off", "--script", script,
            "--data-dir", work.Combine("data"), "--cache-dir", work.Combine("cache"), "--state-dir", work.Combine("state"),
        })
        {
            start.ArgumentList.Add(argument);
        }

        using (var app = Process.Start(start)!)
        {
            Task<string> output = app.StandardOutput.ReadToEndAsync();
            Task<string> errors = app.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
            await app.WaitForExitAsync(limit.Token);
            Assert.True(app.ExitCode == 0, "the walk failed:\n" + await output + await errors);
        }

        string cached = work.Combine("cache", "cache", "data.bor");
        Assert.True(File.Exists(cached), "the store did not cache the server's catalogue; files:\n"
            + string.Join('\n', Directory.GetFiles(work.Path, "*", SearchOption.AllDirectories)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "data.bor")), File.ReadAllBytes(cached));

        List<string> replaced = CheckReplacements(File.ReadAllLines(traces), work.Path);
        Assert.Contains(cached, replaced);
    }

    /// <summary>
    /// Walks the calls in time order and fails on any rename of the catalogue or a settings file inside <paramref name="folder"/> whose source was
    /// written through a descriptor that was closed without an fsync. Returns the files replaced.
    /// </summary>
    private static List<string> CheckReplacements(string[] lines, string folder)
    {
        var open = new Dictionary<int, (string Path, bool Synced)>();
        var written = new Dictionary<string, bool>(StringComparer.Ordinal);
        var replaced = new List<string>();
        foreach (Match m in lines.Select(l => Call().Match(l)).Where(m => m.Success)
                     .OrderBy(m => double.Parse(m.Groups["time"].Value, CultureInfo.InvariantCulture)))
        {
            string name = m.Groups["name"].Value;
            string args = m.Groups["args"].Value;
            long result = long.TryParse(m.Groups["result"].Value, CultureInfo.InvariantCulture, out long r) ? r : -1;
            switch (name)
            {
                case "openat" when result >= 0 && Quoted().Match(args) is { Success: true } path
                                   && (args.Contains("O_WRONLY", StringComparison.Ordinal) || args.Contains("O_RDWR", StringComparison.Ordinal)):
                    open[(int)result] = (path.Groups[1].Value, false);
                    break;
                case "fsync" or "fdatasync" when result == 0 && int.TryParse(args.Trim(), out int fd) && open.TryGetValue(fd, out var file):
                    open[fd] = file with { Synced = true };
                    break;
                case "close" when int.TryParse(args.Trim(), out int fd) && open.Remove(fd, out var file):
                    written[file.Path] = file.Synced;
                    break;
                case "rename" or "renameat" or "renameat2" when result == 0:
                    string[] paths = Quoted().Matches(args).Select(q => q.Groups[1].Value).ToArray();
                    if (paths.Length == 2 && paths[1].StartsWith(folder, StringComparison.Ordinal) && MustLast(paths[1])
                        && written.TryGetValue(paths[0], out bool synced))
                    {
                        Assert.True(synced, paths[0] + " was renamed to " + paths[1] + " before it reached the disk");
                        replaced.Add(paths[1]);
                    }

                    break;
            }
        }

        return replaced;
    }

    // The catalogue and the settings are what a power cut must not empty. Downloaded covers and book archives are
    // checked when read (a damaged one is fetched again), so they are not synced one by one.
    private static bool MustLast(string path)
    {
        string name = Path.GetFileName(path);
        return name == "data.bor" || (name.StartsWith("prefs", StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal));
    }

    // "12345 1735123456.123456 openat(AT_FDCWD, "/x", O_WRONLY|O_CREAT, 0666) = 57"
    [GeneratedRegex(@"^(?:\d+\s+)?(?<time>\d+\.\d+)\s+(?<name>\w+)\((?<args>.*)\)\s+=\s+(?<result>-?\d+)")]
    private static partial Regex Call();

    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Quoted();
}
