using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Online;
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

    public void SetSkinMaterial(Material shopMat) => Dresser()?.ChangeSkinMaterial(shopMat);

    /// <summary>
    /// Loads the highest unlocked level. A saved level this build has no scene for would leave the player stuck
    /// in the shop, so it goes to the nearest level that exists, as the game's start does.
    /// </summary>
    public void ReturnToHome()
    {
        string lastLevel = player?.GetComponent<PlayerData>()?.data.lastLevel ?? ProfileStorage.Load(Runtime).lastLevel;
        string scene = "New Level " + lastLevel;
        if (SceneRoute.LoadLevel(Runtime, scene)) return;
        string fallback = UIOperations.LevelName(LauncherOffline.FallbackLevel(lastLevel));
        Runtime.Log.Error($"{this}: no scene for the level '{lastLevel}'; loading '{fallback}' instead");
        SceneRoute.LoadLevel(Runtime, fallback);
    }

    private HandleMaterials? Dresser()
    {
        var dresser = player?.GetComponent<HandleMaterials>();
        if (dresser == null) Runtime.Log.Error($"{this}: the showcase runner has no HandleMaterials to dress it");
        return dresser;
    }
}
