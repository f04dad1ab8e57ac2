namespace Platform.Backends.Headless;

/// <summary>The kind of a recorded drawing call.</summary>
internal enum DrawCommandKind
{
    Clear = 0,
    Rectangle = 1,
    Text = 2,
}
