namespace Platform.Core;

/// <summary>Hands a checked URL to the system's handler.</summary>
public interface IUrlLauncher
{
    /// <summary>Opens <paramref name="url"/>; false when the handler could not be started.</summary>
    bool Open(Uri url);
}
