namespace Vaultline.Game.Screens;

/// <summary>One promoted game: its row in the table, title, one-line tagline, store page and picture.</summary>
public sealed record MoreGamesEntry(int Index, string Title, string Tagline, string StoreLink, string Picture);
