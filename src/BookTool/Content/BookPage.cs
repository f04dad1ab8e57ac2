using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// What a page looks like for screenshots: its picture's name, its text, and the picture's description in the
/// language of the page (pictures may differ between languages).
/// </summary>
internal sealed record BookPage(string Picture, string Text, BorMap Drawing);
