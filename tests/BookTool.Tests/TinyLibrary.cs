/*
 * Supplies tests with YAML sources for a small library and with helpers that open what is built
 * from it. Write lays the four constants out as a source tree and hands back the folder of the
 * two-page book. The constants depend on one another: both books include the shared page by
 * relative path, and the catalogue refers to the books by id and folder name. On the output side,
 * Unzip turns an archive into a name-to-bytes map, which Document reads for the project document
 * and Extract writes to disk.
 */
using System.IO.Compression;
using Codecs;
using FabletStandartAssets;

namespace BookTool.Tests;

/// <summary>A two-page book in English and Russian with a HUD and a shared page template, and a catalogue for it.</summary>
internal static class TinyLibrary
{
    /// <summary>
    /// An including file has to supply the parameters name, picture and text through $with, as BOOK
    /// and GAME do. The quad of 52 by 29.25 has the same 16:9 shape as the 64 by 36 pictures put on
    /// it.
    /// </summary>
    public const string PAGE = """
        id: !id page
        name: !param name
        type: scene2d
        nodes:
          - name: Picture
            id: !id picture
            position: !v3 [0, 0, 1]
            components:
              mesh:
                materials: [{key: !param picture}]
                $quad: [52, 29.25]
          - name: Text
            id: !id text
            components:
              dialogue:
                dialogs:
                  - id: 1
                    index: 1
                    text: !param text
                    size: !v2 [1800, 250]
                    $narrate: true
        actions:
          - {type: Dialogue, id: !id read, object: !ref text, autostart: true}
        """;

    /// <summary>
    /// The HUD scene comes first, followed by two includes of the same page with different
    /// parameters, so one template yields two scenes. Each text is a !loc pair with an entry for
    /// both languages listed at the top. Picture keys have no extension, while the places that use
    /// them write sky.jpg, night.png and btn.png.
    /// </summary>
    public const string BOOK = """
        book: {id: 7, languages: [en, ru], webp: true, mediumres: true}
        pictures:
          sky: {scene: meadow, animal: cat, seed: 3, width: 64, height: 36}
          night: {scene: night, seed: 4, width: 64, height: 36}
          btn: {kind: button, icon: next, width: 16, height: 16}
        project:
          uuid: tiny-7
          scenes:
            - id: 900
              name: HUD
              type: hud
              nodes:
                - name: Next
                  id: !id next
                  components:
                    button:
                      ui_type: NEXT
                      normal: {materials: [{key: btn.png}], $quad: [4, 4]}
            - $include: ../common/page.yaml
              $with: {name: One, picture: sky.jpg, text: !loc {en: "Hello, little cat.", ru: "Привет, котёнок."}}
            - $include: ../common/page.yaml
              $with: {name: Two, picture: night.png, text: !loc {en: "Good night.", ru: "Спокойной ночи."}}
        """;

    /// <summary>
    /// The ids 7 and 8 and the sources tiny and game must agree with the ids in BOOK and GAME and
    /// with the folders that Write creates under books. Russian lists just book 7, which matches
    /// GAME being declared for English alone.
    /// </summary>
    public const string CATALOG = """
        books_dir: books
        datasets:
          - path: images/logos/
            images:
              - {name: logo-1, ext: .png, version: 2, draw: {kind: logo, title: Tiny, width: 20, height: 12}}
        languages:
          en:
            brands:
              - {id: 1, order: 1, identifier: tiny, name: Tiny Books, description: Small.}
            books:
              - {id: 7, source: tiny, title: Tiny Cat, description: A cat., keywords: top, order: 1, version: 3, images_version: 2, player_version: 1, screens_count: 3, sync_id: tiny, project_type: book, brand: 1}
              - {id: 8, source: game, title: Tiny Game, keywords: new, version: 1, screens_count: 1, project_type: game, brand: 1}
          ru:
            books:
              - {id: 7, source: tiny, title: !s "Котёнок", version: 3, screens_count: 0, project_type: book, brand: 1}
        """;

    /// <summary>
    /// With a single language the text is a plain string instead of a !loc pair. It goes through
    /// the same page template as BOOK, so a change to the parameters of PAGE affects both.
    /// </summary>
    public const string GAME = """
        book: {id: 8, languages: [en]}
        pictures:
          sky: {scene: sea, animal: fish, seed: 5, width: 64, height: 36}
        project:
          scenes:
            - $include: ../common/page.yaml
              $with: {name: Play, picture: sky.jpg, text: "Find the fish."}
        """;

    /// <summary>Writes the sources under <paramref name="dir"/>; returns the book folder.</summary>
    public static string Write(TempFolder dir)
    {
        // The template goes in a folder beside the books because they include it as
        // ../common/page.yaml, relative to their own folder.
        dir.Write("src/books/common/page.yaml", PAGE);
        dir.Write("src/books/tiny/book.yaml", BOOK);
        dir.Write("src/books/game/book.yaml", GAME);
        dir.Write("src/catalog.yaml", CATALOG);
        return dir.Combine("src", "books", "tiny");
    }

    /// <summary>
    /// Reads the whole archive into memory, keyed by the full entry name with case-sensitive
    /// comparison, so the result stays usable after the archive is closed.
    /// </summary>
    public static Dictionary<string, byte[]> Unzip(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // The indexer assignment means that if two entries share a name, the later one
            // replaces the earlier instead of throwing.
            files[entry.FullName] = copy.ToArray();
        }

        return files;
    }

    /// <summary>
    /// Takes the map returned by Unzip, expands the LZF entry and decodes the BOR bytes to their
    /// root map. A build without out.datalzf makes the lookup throw KeyNotFoundException, which
    /// fails the calling test.
    /// </summary>
    public static BorMap Document(Dictionary<string, byte[]> files) =>
        BOR.Decode(Lzf.Decompress(files["out.datalzf"]))!.Value.AsMap;

    /// <summary>
    /// Writes the unzipped entries below the folder, creating it if needed and overwriting files of
    /// the same name.
    /// </summary>
    public static void Extract(byte[] zip, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in Unzip(zip))
        {
            string path = Path.Combine(folder, name);
            // Entry names may contain folders, and WriteAllBytes does not create them, so the
            // parent is made first; for one that exists this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
