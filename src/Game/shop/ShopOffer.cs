using Vaultline.Engine.Rendering;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Shop;

/// <summary>One item the shop offers: a material of the appearance folder, the part of the look it is for, and its caption.</summary>
public readonly record struct ShopOffer(Material Material, ItemShopPL.MaterialType Type, string Caption);
