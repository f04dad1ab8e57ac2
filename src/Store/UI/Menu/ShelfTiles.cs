/*
 * Assembles two UI object trees and returns the component at the root of each, with its fields
 * already pointing at the child objects, buttons and texts inside it. Create derives the tile's
 * layout from the cell's width and height, and uses Badge and RoundIconButton for the parts that
 * come in pairs. CreateBanner builds a simpler tree in the same way. The class keeps no state, so
 * each call makes a new tree. Sibling order matters, because later children draw over earlier
 * ones.
 */
using System.Numerics;
using BookStore.UI.Common;
using BookStore.UI.Layout;
using BookStore.UI.Shelf;
using Platform.Core;
using Platform.UI;
using Tile = BookStore.UI.Shelf.Book;

namespace BookStore.UI.Menu;

/// <summary>
/// The shelf's templates built in code: the tile (a rounded card with a square cover) and the banner. Both are
/// built inactive, never wake, and are cloned for each tile and banner a window shows.
/// </summary>
internal static class ShelfTiles
{
    private const float Corner = 20f;
    private const float CoverCorner = 14f;
    private const float Margin = 10f;
    private const float RoundButton = 48f;

    /// <summary>The tile template under <paramref name="parent"/>.</summary>
    public static Tile Create(Transform parent, Vector2 cell)
    {
        RectTransform root = StoreUi.Box(parent, "Book", new Vector2(0f, 1f), cell, Vector2.Zero);
        // With the pivot in the middle, the tile's position refers to its centre and scaling grows
        // it evenly on all sides.
        root.pivot = new Vector2(0.5f, 0.5f);
        // Switched off before the components are added, because adding them to an active object
        // would wake them on the template.
        root.sceneObject.SetActive(false);
        StoreUi.Panel(root, StoreColors.Card, Corner, raycastTarget: true);
        Tile tile = root.sceneObject.AddComponent<Tile>();
        root.sceneObject.AddComponent<HoverLift>();
        const float frame = 8f;
        // The cover area is a square as wide as the cell. In a 240 by 300 cell the cover measures
        // 224 by 224 inside its frame.
        float coverHeight = cell.X;

        // The cover sits inside the card with a thin white frame; caps in the card's colour round its corners.
        RectTransform coverRect = StoreUi.Rect(root, "Cover", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(frame, -(coverHeight - frame)), new Vector2(-frame, -frame));
        RawImage cover = coverRect.sceneObject.AddComponent<RawImage>();
        // The cover and its caps ignore the pointer, so a press on them reaches the card's panel
        // behind.
        cover.raycastTarget = false;
        tile.coverImage = cover;
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners run clockwise from the top left: 0 is (0, 1), 1 is (1, 1), 2 is (1, 0) and 3
            // is (0, 0). CornerCap gets the same index, so its pictures must keep this order.
            var anchor = new Vector2(corner is 1 or 2 ? 1f : 0f, corner is 0 or 1 ? 1f : 0f);
            RawImage cap = StoreUi.Box(coverRect, "CoverCorner", anchor, new Vector2(CoverCorner, CoverCorner), Vector2.Zero).sceneObject.AddComponent<RawImage>();
            cap.texture = StoreArt.CornerCap(corner);
            cap.color = StoreColors.Card;
            cap.raycastTarget = false;
        }

        // The title takes the strip under the cover, cell.Y - cell.X - 12 high: 48 in a 240 by 300
        // cell. The cell must therefore be clearly taller than it is wide.
        RectTransform titleRect = StoreUi.Rect(root, "Title", Vector2.Zero, new Vector2(1f, 0f), new Vector2(12f, 6f), new Vector2(-12f, cell.Y - coverHeight - 6f));
        Text title = StoreUi.Label(titleRect, string.Empty, 19, StoreColors.Ink, bold: true);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 13;
        title.resizeTextMaxSize = 19;
        tile.titleText = title;
        tile.texts.Add(title);

        // Badges over the cover's top corners.
        RectTransform newBadge = StoreUi.Box(root, "New", new Vector2(0f, 1f), new Vector2(104f, 32f), new Vector2(Margin + 6f, -(coverHeight - Margin - 40f)));
        StoreUi.Panel(newBadge, StoreColors.Accent, 16f);
        Text newText = StoreUi.Label(StoreUi.Fill(newBadge, "Label"), string.Empty, 15, Color.white, bold: true);
        newText.sceneObject.AddComponent<MenuTermText>().term = "new";
        newText.GetComponent<MenuTermText>()!.upperCase = true;
        tile.newGo = newBadge.sceneObject;

        tile.starGo = Badge(root, "Read", StoreArt.Star(), StoreColors.Highlight);
        // Takes the same place as the star, so it covers the star when both are active.
        tile.bookMarkGo = Badge(root, "Started", StoreArt.Bookmark(), StoreColors.Brand);

        // Download and delete share the cover's lower right corner: one of them at most is shown.
        RectTransform buttons = StoreUi.Fill(root, "Buttons");
        tile.buttons = buttons.sceneObject;
        // Subtracting the button's size leaves room for it above the cover's foot: in a cell 240
        // wide, y is -176 and the button ends at 224.
        var buttonPlace = new Vector2(-Margin - 6f, -(coverHeight - Margin - 6f - RoundButton));
        tile.downloadGo = RoundIconButton(buttons, "Download", StoreArt.DownloadArrow(), StoreColors.Brand, buttonPlace, tile.imgIcons, out tile.downloadButton);
        tile.deleteGo = RoundIconButton(buttons, "Delete", StoreArt.Bin(), StoreColors.Danger, buttonPlace, tile.imgIcons, out tile.deleteButton);

        // The progress band across the cover's foot, with the queue mark, the percentage and a cancel button.
        RectTransform band = StoreUi.Rect(root, "Progress", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(Margin, -(coverHeight - Margin)), new Vector2(-Margin, -(coverHeight - Margin - 52f)));
        StoreUi.Panel(band, new Color(StoreColors.Ink.r, StoreColors.Ink.g, StoreColors.Ink.b, 0.92f), 14f);
        ProgressBar progress = band.sceneObject.AddComponent<ProgressBar>();
        // The 52 kept free on the right holds the cancel button, 36 wide and 8 from the edge, plus
        // a gap of 8.
        RectTransform barRect = StoreUi.Rect(band, "Bar", Vector2.Zero, new Vector2(1f, 0f), new Vector2(12f, 9f), new Vector2(-52f, 19f));
        progress.progressSlider = StoreUi.Bar(barRect, new Color(1f, 1f, 1f, 0.3f), StoreColors.Success);
        RectTransform percentRect = StoreUi.Rect(band, "Percent", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(12f, 19f), new Vector2(-52f, -2f));
        progress.progressText = StoreUi.Label(percentRect, "0%", 17, Color.white, bold: true);
        // Same rectangle as the percentage, but a separate object, so the queue mark can be
        // switched on its own.
        RectTransform queueRect = StoreUi.Rect(band, "Queued", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(12f, 19f), new Vector2(-52f, -2f));
        StoreUi.Label(queueRect, string.Empty, 15, Color.white).sceneObject.AddComponent<MenuTermText>().term = "queued";
        tile.downloadQueueGo = queueRect.sceneObject;
        RectTransform cancelRect = StoreUi.Box(band, "Cancel", new Vector2(1f, 0.5f), new Vector2(36f, 36f), new Vector2(-8f, 0f));
        tile.cancelButton = StoreUi.Button(cancelRect, new Color(1f, 1f, 1f, 0.25f), 18f);
        tile.imgIcons.Add(StoreUi.Icon(StoreUi.Fill(cancelRect, "Icon", 8f), StoreArt.Cross(), Color.white));
        tile.downloadProgress = progress;
        // The band is off in its own right, so waking a clone's root does not show it. The badges
        // and round buttons stay on here.
        band.sceneObject.SetActive(false);
        return tile;
    }

    /// <summary>The template of the banner that completes the last row; its label stretches over the free cells to its right.</summary>
    public static ReadBanner CreateBanner(Transform parent, Vector2 cell)
    {
        RectTransform root = StoreUi.Box(parent, "ReadBanner", new Vector2(0f, 1f), cell, Vector2.Zero);
        root.pivot = new Vector2(0.5f, 0.5f);
        root.sceneObject.SetActive(false);
        ReadBanner banner = root.sceneObject.AddComponent<ReadBanner>();
        RectTransform label = StoreUi.Rect(root, "Label", Vector2.Zero, Vector2.One, new Vector2(0f, 40f), new Vector2(0f, -40f));
        // The button sits on the label, not the root, so the area that can be pressed widens with
        // the label.
        banner.button = StoreUi.Button(label, new Color(StoreColors.Brand.r, StoreColors.Brand.g, StoreColors.Brand.b, 0.14f), Corner);
        RectTransform star = StoreUi.Box(label, "Star", new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(20f, 0f));
        StoreUi.Icon(star, StoreArt.Star(), StoreColors.Highlight);
        // The left inset of 96 clears the star: 20 to its edge, 64 for its width and a gap of 12.
        RectTransform textRect = StoreUi.Rect(label, "Text", Vector2.Zero, Vector2.One, new Vector2(96f, 12f), new Vector2(-16f, -12f));
        Text text = StoreUi.Label(textRect, string.Empty, 22, StoreColors.BrandDark, Platform.Rendering.Text.TextAnchor.MiddleLeft, bold: true);
        text.sceneObject.AddComponent<MenuTermText>().term = "read_banner";
        banner.label = label;
        return banner;
    }

    private static SceneObject Badge(RectTransform root, string name, Platform.Rendering.Texture2D icon, Color color)
    {
        RectTransform badge = StoreUi.Box(root, name, new Vector2(1f, 1f), new Vector2(44f, 44f), new Vector2(-Margin - 6f, -Margin - 6f));
        StoreUi.Panel(badge, new Color(1f, 1f, 1f, 0.94f), 22f);
        StoreUi.Icon(StoreUi.Fill(badge, "Icon", 8f), icon, color);
        return badge.sceneObject;
    }

    /// <summary>
    /// Returns the object, for showing and hiding, and hands out the button, for its clicks. The
    /// icon is also appended to the caller's list.
    /// </summary>
    private static SceneObject RoundIconButton(RectTransform parent, string name, Platform.Rendering.Texture2D icon, Color face, Vector2 place, List<Graphic> icons, out Button? button)
    {
        RectTransform rt = StoreUi.Box(parent, name, new Vector2(1f, 1f), new Vector2(RoundButton, RoundButton), place);
        button = StoreUi.Button(rt, face, RoundButton / 2f);
        icons.Add(StoreUi.Icon(StoreUi.Fill(rt, "Icon", 11f), icon, Color.white));
        return rt.sceneObject;
    }
}
