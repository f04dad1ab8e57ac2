namespace Bench.Rendering;

/// <summary>The sample page that draws the most quads: its book, page and the quads of one of its frames.</summary>
internal sealed record HeaviestPage(string Book, BookProject Project, int PageIndex, string PageName, IReadOnlyList<RecordedQuad> Quads);
