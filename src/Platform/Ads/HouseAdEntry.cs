using Vaultline.Engine.Rendering;

namespace Vaultline.Platform.Ads;

/// <summary>One house advert: what the window draws for it.</summary>
public sealed record HouseAdEntry(string Title, string Text, Color Colour);
