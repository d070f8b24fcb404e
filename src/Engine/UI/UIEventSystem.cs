using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>
/// Routes the pointer to the user interface. One per runtime; canvases register themselves while enabled.
/// <para>When: <see cref="Process"/> runs once per frame, from the Update of the first canvas that updates in
/// the frame (later calls in the same frame do nothing), so clicks are handled in the frame's update phase.</para>
/// <para>Who gets the pointer: the topmost element that takes it. Canvases with a higher sort order come first;
/// inside a canvas, later siblings and children are drawn over earlier ones and so are asked first. An element
/// takes the pointer when it is enabled on an active entity, is a raycast target, contains the point, lies
/// inside every enclosing scroll view's viewport and no enabled <see cref="IHitFilter"/> on its entity refuses.
/// The press then goes to the nearest button or text field at or above that element.</para>
/// </summary>
public sealed class UIEventSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new(4);
    private bool orderDirty;
    private long processedFrame = -1;

    private UIElement? pressTarget;
    private ScrollView? dragTarget;
    private bool dragging;
    private Vector2 pressStart;
    private Vector2 lastPointer;
    private UIButton? hovered;
    private TextInput? focused;

    // A still pointer over nothing needs the walk of every element only now and then (a panel sliding in under it).
    private const int StillRecheckFrames = 8;
    private bool pickedNothing;
    private int framesSincePick;

    private UIEventSystem(Runtime runtime) => this.runtime = runtime;

    public static UIEventSystem Get(Runtime runtime) => runtime.GetOrAddSystem(static rt => new UIEventSystem(rt));

    /// <summary>Movement in window pixels after which a press on a scroll view becomes a drag and can no longer click.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Enabled canvases, lowest sort order first (the order they are drawn in); equal orders keep registration order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return canvases;
        }
    }

    /// <summary>The button or text field holding the current press, if any.</summary>
    public UIElement? PressTarget => pressTarget;

    public TextInput? FocusedInput => focused;

    public bool IsDragging => dragging;

    /// <summary>The topmost element that takes a pointer at this window pixel, or null.</summary>
    public UIElement? Pick(Vector2 screenPoint)
    {
        SortIfNeeded();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.TryGetRootSpace(out var root)) continue;
            var camera = canvas.EventCamera;
            var hit = PickIn(canvas.Entity, root, screenPoint, new UiRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2), camera, isRoot: true);
            if (hit != null) return hit;
        }
        return null;
    }

    public bool IsPointerOverUI(float x, float y) => Pick(new Vector2(x, y)) != null;

    /// <summary>Whether the pointer, where it is this frame, is over an element that takes it.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(runtime.Input.PointerX, runtime.Input.PointerY);

    /// <summary>Handles this frame's pointer and keyboard for the interface; does nothing when called again in the same frame.</summary>
    public void Process()
    {
        long frame = runtime.Time.FrameCount;
        if (processedFrame == frame) return;
        processedFrame = frame;

        var input = runtime.Input;
        var pointer = new Vector2(input.PointerX, input.PointerY);
        bool still = pointer == lastPointer && !input.PointerPressed && !input.PointerHeld && !input.PointerReleased && input.ScrollDelta == 0f;
        UIElement? under = null;
        if (still && pickedNothing && hovered == null && framesSincePick < StillRecheckFrames)
        {
            framesSincePick++;
        }
        else
        {
            under = Pick(pointer);
            pickedNothing = under == null;
            framesSincePick = 0;
        }
        var handler = HandlerOf(under);

        SetHovered(handler as UIButton);
        if (input.PointerPressed) BeginPress(pointer, under, handler);
        if (pressTarget != null && !pressTarget.IsAlive) pressTarget = null;
        if (dragTarget != null && !dragTarget.IsActiveAndEnabled) EndDrag();

        if (input.PointerHeld && !input.PointerReleased) ContinuePress(pointer, handler);
        if (input.PointerReleased) EndPress(handler);

        if (input.ScrollDelta != 0f) ScrollViewAt(under)?.ScrollByWheel(input.ScrollDelta);
        if (focused != null) ApplyKeyboard();
        lastPointer = pointer;
    }

    /// <summary>Raised for every click that reaches an interactable button, before its own listeners run (the click sound).</summary>
    public event Action<UIButton>? ButtonClicked;

    internal void NotifyClicked(UIButton button)
    {
        try
        {
            ButtonClicked?.Invoke(button);
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"a click listener failed on '{button.Entity.Name}': {ex}");
        }
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvases.Add(canvas);
        orderDirty = true;
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void MarkOrderDirty() => orderDirty = true;

    internal void SetFocus(TextInput? input)
    {
        if (focused == input) return;
        focused?.SetFocused(false);
        focused = input;
        focused?.SetFocused(true);
    }

    private void BeginPress(Vector2 pointer, UIElement? under, UIElement? handler)
    {
        if (pressTarget is UIButton previous) previous.IsPressed = false; // a press whose release never came
        pressStart = pointer;
        lastPointer = pointer;
        dragging = false;
        pressTarget = handler;
        dragTarget = ScrollViewAt(under);
        if (focused != null && handler != focused) SetFocus(null);
        if (handler is UIButton button) button.IsPressed = button.Interactable;
    }

    private void ContinuePress(Vector2 pointer, UIElement? handler)
    {
        if (dragTarget != null && !dragging && Vector2.Distance(pointer, pressStart) > DragThreshold)
        {
            dragging = true;
            if (pressTarget is UIButton b) b.IsPressed = false;
            pressTarget = null;
        }
        if (dragging && dragTarget != null) dragTarget.ScrollByPixels(lastPointer.Y - pointer.Y);
        if (pressTarget is UIButton button) button.IsPressed = button.Interactable && handler == button;
    }

    private void EndPress(UIElement? handler)
    {
        var target = pressTarget;
        pressTarget = null;
        EndDrag();
        if (target is UIButton button)
        {
            button.IsPressed = false;
            if (handler == button) button.Click();
        }
        else if (target is TextInput field && handler == field && field.IsActiveAndEnabled)
        {
            SetFocus(field);
        }
    }

    private void EndDrag()
    {
        dragging = false;
        dragTarget = null;
    }

    private void SetHovered(UIButton? button)
    {
        if (hovered == button) return;
        if (hovered != null) hovered.IsHovered = false;
        hovered = button;
        if (hovered != null) hovered.IsHovered = true;
    }

    private void ApplyKeyboard()
    {
        var field = focused!;
        if (!field.IsActiveAndEnabled)
        {
            SetFocus(null);
            return;
        }
        if (!field.ApplyKeyboard(runtime.Input)) return;
        SetFocus(null);
        field.RaiseSubmitted();
    }

    /// <summary>The nearest button or text field at or above the element; the press belongs to it.</summary>
    private static UIElement? HandlerOf(UIElement? element)
    {
        for (var e = element?.Entity; e != null; e = e.Parent)
        {
            var list = e.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UIButton or TextInput && list[i].IsActiveAndEnabled) return (UIElement)list[i];
            if (e.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static ScrollView? ScrollViewAt(UIElement? element)
    {
        for (var e = element?.Entity; e != null; e = e.Parent)
        {
            var view = e.GetComponent<ScrollView>();
            if (view != null && view.IsActiveAndEnabled) return view;
            if (e.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static UIElement? PickIn(Entity entity, in UiSpace parentSpace, Vector2 point, UiRect clip, Camera? camera, bool isRoot)
    {
        if (!entity.ActiveInHierarchy) return null;
        var space = parentSpace;
        if (!isRoot)
        {
            var rect = entity.GetComponent<RectTransform>();
            if (rect != null) space = rect.ComposeIn(parentSpace);
        }
        var screenRect = space.ScreenRect;

        var childClip = clip;
        var view = entity.GetComponent<ScrollView>();
        if (view != null && view.IsActiveAndEnabled) childClip = UiRect.Intersect(clip, screenRect);

        var t = entity.Transform;
        if (childClip.Contains(point))
        {
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).Entity;
                if (child.GetComponent<Canvas>() != null) continue; // a nested canvas is a root of its own
                var hit = PickIn(child, space, point, childClip, camera, isRoot: false);
                if (hit != null) return hit;
            }
        }

        if (!clip.Contains(point) || !screenRect.Contains(point)) return null;
        return HitOnEntity(entity, point, camera);
    }

    /// <summary>The entity's element that takes the point: a button or text field before anything else on it.</summary>
    private static UIElement? HitOnEntity(Entity entity, Vector2 point, Camera? camera)
    {
        UIElement? found = null;
        var list = entity.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UIElement element || !element.RaycastTarget || !element.IsActiveAndEnabled) continue;
            if (element is UIButton or TextInput)
            {
                found = element;
                break;
            }
            found ??= element;
        }
        if (found == null) return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IHitFilter filter && list[i].IsActiveAndEnabled && !filter.IsRaycastLocationValid(point, camera)) return null;
        }
        return found;
    }

    private void SortIfNeeded()
    {
        if (!orderDirty) return;
        orderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }
}
