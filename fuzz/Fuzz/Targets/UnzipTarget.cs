using BookStore;

namespace Fuzz.Targets;

/// <summary>
/// The installer's unpacking (<see cref="ZipUtil.Unzip(string, string)"/>) of damaged archives into a fresh
/// folder: refused (invalid data or an I/O error while writing) or unpacked, never a crash and never a file
/// outside the folder.
/// </summary>
public sealed class UnzipTarget : FuzzTarget
{
    private readonly string folder = FuzzFolder.Create("fablet-fuzz-unzip-");

    public override string Name => "unzip";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus) => corpus.Archives();

    public override string Run(byte[] input)
    {
        string archive = Path.Combine(folder, "book.zip");
        string target = Path.Combine(folder, "out", "book-tmp");
        File.WriteAllBytes(archive, input);
        try
        {
            ZipUtil.Unzip(archive, target);
            return "unpacked";
        }
        catch (InvalidDataException e)
        {
            return FormatError(e);
        }
        catch (IOException e)
        {
            return FormatError(e);
        }
        finally
        {
            string parent = Path.Combine(folder, "out");
            string[] outside = Directory.Exists(parent) ? [.. Directory.GetFileSystemEntries(parent).Where(e => e != target)] : [];
            if (Directory.Exists(parent))
            {
                Directory.Delete(parent, recursive: true);
            }

            if (outside.Length > 0)
            {
                throw new FuzzFailure("Unpacking wrote outside its folder: " + string.Join(", ", outside));
            }
        }
    }

    protected override void Dispose(bool disposing) => Directory.Delete(folder, recursive: true);
}
