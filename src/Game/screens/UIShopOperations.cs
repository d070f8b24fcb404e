using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Screens;

/// <summary>
/// The shop's controller, on the shop scene's "MainCanvas": dresses the showcase runner in the items the player
/// picks (the runner's own appearance component saves each choice at once) and leads back to the highest
/// unlocked level.
/// </summary>
public sealed class UIShopOperations : Component
{
    public const string FinishTrigger = "Finish";

    /// <summary>The showcase runner, tagged "Player" so its profile wears the saved look.</summary>
    public Entity? player;

    protected override void Awake()
    {
        var anim = player?.GetComponent<Animator>();
        if (anim == null)
        {
            Runtime.Log.Error($"{this}: the showcase runner has no animator to pose");
            return;
        }
        anim.SetTrigger(FinishTrigger);
    }

    public void SetShirtMaterial(Material shopMat) => Dresser()?.ChangeShirtMaterial(shopMat);

    public void SetShortMaterial(Material shopMat) => Dresser()?.ChangeShortMaterial(shopMat);

    /// <summary>
    /// Loads the highest unlocked level. A saved level that names no scene (a damaged record) would leave the
    /// player stuck in the shop, so that case falls back to the first level.
    /// </summary>
    public void ReturnToHome()
    {
        string lastLevel = player?.GetComponent<PlayerData>()?.data.lastLevel ?? ProfileStorage.Load(Runtime).lastLevel;
        string scene = "New Level " + lastLevel;
        if (SceneRoute.LoadLevel(Runtime, scene)) return;
        Runtime.Log.Error($"{this}: no level scene '{scene}' to return to; going to the first level");
        SceneRoute.LoadLevel(Runtime, UIOperations.LevelName(1));
    }

    private HandleMaterials? Dresser()
    {
        var dresser = player?.GetComponent<HandleMaterials>();
        if (dresser == null) Runtime.Log.Error($"{this}: the showcase runner has no HandleMaterials to dress it");
        return dresser;
    }
}
