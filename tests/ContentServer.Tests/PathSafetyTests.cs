/*
 * Checks that the server answers only for plain files under its root, using a secret file in a
 * sibling folder and links that lead to it. InitializeAsync lays out the files and links before
 * the host starts. The tests then send raw request targets and look at both status and body, so a
 * refusal that still leaked the secret would fail.
 */
namespace ContentServer.Tests;

public sealed class PathSafetyTests : IAsyncLifetime, IDisposable
{
    private const string Secret = "top secret outside the root";
    private readonly TempContent content = new();
    private ContentHost host = null!;

    public async Task InitializeAsync()
    {
        // Written with File directly because content.Write places its files under the root.
        File.WriteAllText(Path.Combine(content.Outside, "secret.txt"), Secret);
        content.Write("sub/ok.txt", "inside");
        File.CreateSymbolicLink(Path.Combine(content.Root, "link.txt"), Path.Combine(content.Outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "linkdir"), content.Outside);

        // A link that stays inside the root is refused too: links are not followed at all.
        File.CreateSymbolicLink(Path.Combine(content.Root, "inner-link.txt"), Path.Combine(content.Root, "sub", "ok.txt"));
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = content.Root });
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The rows cover dot segments, plain, percent-encoded and doubly encoded, then backslashes,
    /// extra leading slashes, a drive letter, a NUL, links and folders. A folder inside the root is
    /// refused as well, so no listing is given.
    /// </summary>
    [Theory]
    [InlineData("/../outside/secret.txt")]
    [InlineData("/sub/../../outside/secret.txt")]
    [InlineData("/..%2Foutside%2Fsecret.txt")]
    [InlineData("/..%2foutside%2fsecret.txt")]
    [InlineData("/%2e%2e/outside/secret.txt")]
    [InlineData("/%2E%2E%2Foutside%2Fsecret.txt")]
    [InlineData("/sub/%2e%2e/%2e%2e/outside/secret.txt")]
    [InlineData("/..\\outside\\secret.txt")]
    [InlineData("/..%5Coutside%5Csecret.txt")]
    [InlineData("/%252e%252e/outside/secret.txt")]
    [InlineData("//outside/secret.txt")]
    [InlineData("/%2Foutside%2Fsecret.txt")]
    [InlineData("/C:/outside/secret.txt")]
    [InlineData("/secret.txt%00.png")]
    [InlineData("/link.txt")]
    [InlineData("/linkdir/secret.txt")]
    [InlineData("/inner-link.txt")]
    [InlineData("/sub")]
    [InlineData("/sub/")]
    [InlineData("/")]
    public async Task HostilePathsNeverLeaveTheRoot(string target)
    {
        var (status, body) = await RawHttp.GetAsync(host.Port, target);

        Assert.True(status is 400 or 404, target + " answered " + status);
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AbsoluteOutsidePathIsRefused()
    {
        string target = Path.Combine(content.Outside, "secret.txt");

        var (status, body) = await RawHttp.GetAsync(host.Port, target);

        Assert.True(status is 400 or 404, target + " answered " + status);
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder sub/x does not exist, yet the last row is served: dot segments are resolved in
    /// the path text before the disk is consulted.
    /// </summary>
    [Theory]
    [InlineData("/sub/ok.txt")]
    [InlineData("/sub/./ok.txt")]
    [InlineData("/sub/x/../ok.txt")]
    public async Task PlainPathsInsideTheRootAreServed(string target)
    {
        var (status, body) = await RawHttp.GetAsync(host.Port, target);

        Assert.Equal(200, status);
        Assert.Equal("inside", body);
    }
}
