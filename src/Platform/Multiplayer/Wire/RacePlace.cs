namespace Vaultline.Platform.Multiplayer;

/// <summary>One finisher of a room's race as the server ordered them: first report, first place.</summary>
public readonly record struct RacePlace(int ActorNumber, string NickName, int Place, float RaceTime);
