namespace Integration.Tests;

/// <summary>The application as the solution builds it, for tests that run it as its own process.</summary>
internal static class ShippedApplication
{
    /// <summary>The path of Fablet.App.dll, found above the test's own folder.</summary>
    public static string Dll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string dll = Path.Combine(d.FullName, "src", "App", "bin", "Debug", "net10.0", "Fablet.App.dll");
            if (File.Exists(dll))
            {
                return dll;
            }
        }

        throw new InvalidOperationException("Fablet.App.dll not found above " + AppContext.BaseDirectory + "; build the solution first");
    }
}
