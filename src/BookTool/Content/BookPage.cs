namespace BookTool.Content;

/// <summary>What a page looks like for screenshots: its picture's name and its text.</summary>
internal sealed record BookPage(string Picture, string Text);
