// The store's tests address popups and overlays the way the store core does, as store-wide types.
global using BookStore.UI.Loading;
global using BookStore.UI.Popups;
