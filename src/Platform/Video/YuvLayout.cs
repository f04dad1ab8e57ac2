namespace Platform.Video;

/// <summary>
/// A picture as planar 4:2:0 Y, U and V, one after the other with no padding, top row first: the luma plane at
/// full size, each chroma plane half as wide and half as high (rounded up).
/// </summary>
public readonly record struct YuvLayout(int Width, int Height)
{
    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;

    public int LumaBytes => Width * Height;

    public int ChromaBytes => ChromaWidth * ChromaHeight;

    /// <summary>Bytes of one whole picture: luma, then U, then V.</summary>
    public int FrameBytes => LumaBytes + (2 * ChromaBytes);

    public int UOffset => LumaBytes;

    public int VOffset => LumaBytes + ChromaBytes;

    /// <summary>
    /// The Y, U and V samples of the pixel <paramref name="x"/>, <paramref name="y"/> of a picture in this layout,
    /// y counted from the bottom row as in textures.
    /// </summary>
    public (byte Y, byte U, byte V) Sample(ReadOnlySpan<byte> frame, int x, int y)
    {
        int cx = Math.Clamp(x, 0, Width - 1);
        int row = Height - 1 - Math.Clamp(y, 0, Height - 1);
        int chroma = ((row / 2) * ChromaWidth) + (cx / 2);
        return (frame[(row * Width) + cx], frame[UOffset + chroma], frame[VOffset + chroma]);
    }
}
