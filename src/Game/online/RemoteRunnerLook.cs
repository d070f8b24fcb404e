using Vaultline.Engine.Rendering;
using Vaultline.Game.Profile;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>
/// Dresses another player's runner in the look that player chose, as its creation record brought it, in place of
/// the local profile's look that every runner of the player template puts on when it is made. Each name is taken
/// only if it is one of this game's appearance materials; any other falls back to the fresh profile's.
/// </summary>
public sealed class RemoteRunnerLook : NetworkBehaviour
{
    // On creation, so the copy is never drawn in the wrong clothes; its view already knows its owner and look here.
    protected override void Awake()
    {
        var view = NetworkView;
        if (view == null || view.IsMine || view.IsSceneView) return;
        var fresh = new Data();
        var look = view.Look;
        var skin = Known(look.Skin, fresh.skinMaterial);
        var shirt = Known(look.Shirt, fresh.shirtMaterial);
        var shorts = Known(look.Shorts, fresh.shortMaterial);
        var profile = GetComponent<PlayerData>();
        if (profile != null)
        {
            profile.skinMaterial = skin;
            profile.shirtMaterial = shirt;
            profile.shortMaterial = shorts;
        }
        GetComponent<HandleMaterials>()?.ApplieMaterials(skin, shirt, shorts);
    }

    private Material? Known(string name, string fallback)
    {
        var all = AppearanceMaterials.All(Runtime);
        Material? byDefault = null;
        foreach (var m in all)
        {
            if (m.Name == name) return m;
            if (m.Name == fallback) byDefault = m;
        }
        if (name.Length > 0) Runtime.Log.Info($"{Entity.Name}: the other player's look names '{name}', which this game does not have; '{fallback}' instead");
        return byDefault;
    }
}
