using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>
/// A rounded button. A click is a press and a release over the same button while it is interactable; a press
/// that turns into a drag of an enclosing scroll view is no click. The host draws it in <see cref="UIElement.Color"/>
/// times the tint of its state; when its entity also has a <see cref="UIImage"/>, that image is tinted instead.
/// </summary>
public sealed class UIButton : UIElement
{
    public UIButton() : base(raycastTarget: true) { }

    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.94f, 0.94f, 0.94f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.5f);

    public float CornerRadius { get; set; } = 32f;

    /// <summary>Held down with the pointer over it.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    public void AddListener(Action listener) => Clicked += listener;

    public void RemoveAllListeners() => Clicked = null;

    /// <summary>Runs the click listeners as a real click would, if the button is interactable and active.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        UIEventSystem.Get(Runtime).NotifyClicked(this);
        var handlers = Clicked;
        if (handlers == null) return;
        try
        {
            handlers();
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"click on '{Entity.Name}' failed: {ex}");
        }
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
