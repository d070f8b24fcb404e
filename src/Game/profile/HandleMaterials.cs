using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Profile;

/// <summary>Dresses a runner's model (slot 0 skin, 1 shorts, 2 shirt) and has the profile remember the player's choices.</summary>
public sealed class HandleMaterials : Component
{
    public const int SkinSlot = 0;
    public const int ShortSlot = 1;
    public const int ShirtSlot = 2;

    public PlayerData? playerData;

    /// <summary>The runner's model; its renderer has the three slots.</summary>
    public Entity? model;

    protected override void Awake() => playerData = GetComponent<PlayerData>();

    /// <summary>
    /// Gives the model's renderer a new array of three slots; a missing material keeps what the slot holds now.
    /// The array is new so the shared materials, and other runners wearing them, stay untouched.
    /// </summary>
    public void ApplieMaterials(Material? skin, Material? shirt, Material? short_)
    {
        var renderer = model?.GetComponent<Renderer>();
        if (renderer == null)
        {
            Runtime.Log.Error($"{this}: the runner has no model renderer to dress");
            return;
        }
        var current = renderer.Materials;
        renderer.Materials = new[]
        {
            skin ?? Current(current, SkinSlot),
            short_ ?? Current(current, ShortSlot),
            shirt ?? Current(current, ShirtSlot),
        };
    }

    public void ChangeSkinMaterial(Material newMat)
    {
        ApplieMaterials(newMat, null, null);
        playerData?.SetSkinMaterial(newMat);
    }

    public void ChangeShirtMaterial(Material newMat)
    {
        ApplieMaterials(null, newMat, null);
        playerData?.SetShirtMaterial(newMat);
    }

    public void ChangeShortMaterial(Material newMat)
    {
        ApplieMaterials(null, null, newMat);
        playerData?.SetShortMaterial(newMat);
    }

    // A model with fewer slots than the runner needs shows the gap rather than failing.
    private Material Current(Material[] slots, int slot)
    {
        if (slot < slots.Length && slots[slot] != null) return slots[slot];
        Runtime.Log.Error($"{this}: the model has no material in slot {slot}");
        return ResourceLibrary.Missing;
    }
}
