namespace Fuzz;

/// <summary>
/// Scratch folders for targets that go through files: in memory (/dev/shm) where the system has it, so a case
/// costs what the code under test does and not what the disk does.
/// </summary>
public static class FuzzFolder
{
    private const string Memory = "/dev/shm";

    public static string Create(string prefix)
    {
        if (Directory.Exists(Memory))
        {
            try
            {
                string folder = Path.Combine(Memory, prefix + Guid.NewGuid().ToString("N")[..12]);
                Directory.CreateDirectory(folder);
                return folder;
            }
            catch (UnauthorizedAccessException)
            {
                // Not writable here: the temporary folder below does the same job, only slower.
            }
        }

        return Directory.CreateTempSubdirectory(prefix).FullName;
    }
}
