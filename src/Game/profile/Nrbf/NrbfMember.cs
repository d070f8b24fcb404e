namespace Vaultline.Game.Profile.Nrbf;

/// <summary>One member of a class description: its name and declared type.</summary>
internal readonly record struct NrbfMember(string Name, NrbfMemberType Type);
