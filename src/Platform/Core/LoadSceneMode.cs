namespace Platform.Core;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept with DontDestroyOnLoad survive) and make the new one active.</summary>
    Single = 0,

    /// <summary>Add the scene beside the loaded ones; the active scene stays.</summary>
    Additive = 1,
}
