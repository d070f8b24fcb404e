using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Online;

/// <summary>The big number of the countdown; the countdown clip's events write it.</summary>
public sealed class CountdownLabel : Component
{
    public UIText? label;

    public void ShowCount(string text)
    {
        if (label == null) return;
        label.Entity.SetActive(true);
        label.Text = text;
        Runtime.Log.Info("countdown " + text);
    }

    public void HideCount() => label?.Entity.SetActive(false);
}
