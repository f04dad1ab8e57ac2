using Codecs;
using FabletStandartAssets;

namespace Fablet.Tests.Fixtures;

/// <summary>A project folder in a temporary directory: compressed project data and resource files.</summary>
internal sealed class BookFolder : IDisposable
{
    public BookFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "player-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Writes "out.datalzf" (or "out.data" when not compressed).</summary>
    public BookFolder WriteProject(BorMap project, bool compressed = true)
    {
        byte[] bor = BOR.Encode(project);
        if (compressed)
        {
            File.WriteAllBytes(System.IO.Path.Combine(Path, "out.datalzf"), Lzf.Compress(bor));
        }
        else
        {
            File.WriteAllBytes(System.IO.Path.Combine(Path, "out.data"), bor);
        }

        return this;
    }

    public BookFolder WriteFile(string name, byte[] bytes)
    {
        string full = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public BookFolder WriteFile(string name, string text) => WriteFile(name, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A request still holding a file open; the temp folder is cleaned up later.
        }
    }
}
