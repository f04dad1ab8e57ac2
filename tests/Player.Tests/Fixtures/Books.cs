/*
 * Supplies a small book both as a document and as a folder on disk, with one resource shared by
 * two pages so that loading and releasing across page changes can be observed.
 */
using Fablet.Tests.Seams;
using FabletStandartAssets;

namespace Fablet.Tests.Fixtures;

/// <summary>Ready-made book projects.</summary>
internal static class Books
{
    /// <summary>Three pages (ids 10, 20, 30): 10 uses "shared" and "a", 20 uses "shared" and "b", 30 nothing.</summary>
    public static BorMap ThreePages(string uuid = "book-1") => Doc.Project(
        Doc.Maps(
            Doc.Scene(10, "scene2d", "One", ("nodes", Doc.Maps(Doc.Consumer(11, "shared", "a")))),
            Doc.Scene(20, "scene2d", "Two", ("nodes", Doc.Maps(Doc.Consumer(21, "shared", "b")))),
            Doc.Scene(30, "scene2d", "Three")),
        uuid,
        files: Doc.Strings("shared.bor", "a.png", "b.bor"));

    /// <summary>
    /// Writes the three files the document lists; only a.png gets picture bytes, the ".bor" files
    /// hold plain text.
    /// </summary>
    public static BookFolder WriteThreePages(BookFolder folder, string uuid = "book-1")
    {
        folder.WriteProject(ThreePages(uuid))
            .WriteFile("shared.bor", "shared")
            .WriteFile("a.png", Pictures.Png())
            .WriteFile("b.bor", "b");
        return folder;
    }
}
