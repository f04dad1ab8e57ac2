// The store controller names its overlays as store-wide types.
global using BookStore.UI.Loading;
