// The store controller, the download queue and the menus name the popups as store-wide types.
global using BookStore.UI.Popups;
