namespace Bench.Rendering;

/// <summary>An unpacked book project folder and the content language it was built in.</summary>
internal sealed record BookProject(string Folder, string Locale);
