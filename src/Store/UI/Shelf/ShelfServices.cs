using BookStore.UI.Common;
using CatalogueBook = BookStore.Structure.Book;
using Platform.Core;
using Platform.Rendering;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Shelf;

/// <summary>
/// The few store services the shelf and the previews call that live elsewhere: delivery, opening a book in the
/// player and the spinner image. Each has a working default and can be replaced by the App
/// (or a test) per engine.
/// </summary>
public static class ShelfServices
{
    private static readonly EngineLocal<State> Local = new(() => new State());

    /// <summary>Delivery: textures, the download queue, progress events and the installer's checks.</summary>
    public static IShelfDelivery Delivery
    {
        get => Local.Value.Delivery ??= new StoreShelfDelivery();
        set => Local.Value.Delivery = value;
    }

    /// <summary>Opens an installed book in the player (the store's <c>SwitchToPlayer(bookData)</c>).</summary>
    public static Action<CatalogueBook>? SwitchToPlayer
    {
        get => Local.Value.SwitchToPlayer;
        set => Local.Value.SwitchToPlayer = value;
    }

    /// <summary>The spinner shown while an image loads; a drawn ring unless the store sets its own.</summary>
    public static Texture2D LoadingTexture
    {
        get => Local.Value.LoadingTexture is { IsDestroyed: false } t ? t : (Local.Value.LoadingTexture = StoreArt.Spinner());
        set => Local.Value.LoadingTexture = value;
    }

    /// <summary>Opens <paramref name="book"/> in the player through <see cref="SwitchToPlayer"/>.</summary>
    public static void OpenInPlayer(CatalogueBook book)
    {
        if (SwitchToPlayer is { } open)
        {
            open(book);
            return;
        }

        // Without an override the store controller opens it, as in the running application.
        if (global::BookStore.BookStore.instance is { IsDestroyed: false } store)
        {
            store.SwitchToPlayer(book);
            return;
        }

        Log.Warning("Shelf: no store controller to open " + book);
    }

    private sealed class State
    {
        public IShelfDelivery? Delivery { get; set; }

        public Action<CatalogueBook>? SwitchToPlayer { get; set; }

        public Texture2D? LoadingTexture { get; set; }
    }
}
