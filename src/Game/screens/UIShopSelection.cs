using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Screens;

/// <summary>
/// Marks the items the showcase runner wears. It reads the runner's model slots, not the profile, so the mark
/// always shows what the player sees on the runner.
/// </summary>
public sealed class UIShopSelection : Component
{
    private readonly List<ItemShopPL> items = new();
    private readonly List<Entity> marks = new();
    private Renderer? model;

    public void Add(ItemShopPL item, Entity mark)
    {
        items.Add(item);
        marks.Add(mark);
    }

    protected override void Start()
    {
        var dresser = GetComponent<UIShopOperations>()?.player?.GetComponent<HandleMaterials>();
        model = dresser?.model?.GetComponent<Renderer>();
        if (model == null) Runtime.Log.Error($"{this}: the showcase runner has no model to read its look from");
    }

    protected override void LateUpdate()
    {
        if (model == null) return;
        var slots = model.Materials;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            int slot = item.type switch
            {
                ItemShopPL.MaterialType.Shirt => HandleMaterials.ShirtSlot,
                ItemShopPL.MaterialType.Short => HandleMaterials.ShortSlot,
                _ => HandleMaterials.SkinSlot,
            };
            bool worn = item.material != null && slot < slots.Length && ReferenceEquals(slots[slot], item.material);
            if (marks[i].ActiveSelf != worn) marks[i].SetActive(worn);
        }
    }
}
