using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Screens;

/// <summary>
/// Escape on a screen with a way back takes it, as the screen's back button does (the shop's return to its level,
/// the lobby's home), or does <see cref="otherwise"/> while no such button shows; the key is the screen's, so it
/// never closes the game from here. While a text field has the keyboard, Escape only lets go of it.
/// </summary>
public sealed class EscapeGoesBack : Component
{
    public UIButton? back;
    public Action? otherwise;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!input.GetKeyDown(Key.Escape) || input.WasHandled(Key.Escape)) return;
        input.MarkHandled(Key.Escape);
        var typing = UIEventSystem.Get(Runtime).FocusedInput;
        if (typing != null)
        {
            typing.Unfocus();
            return;
        }
        if (back is { IsActiveAndEnabled: true, Interactable: true }) back.Click();
        else otherwise?.Invoke();
    }
}
