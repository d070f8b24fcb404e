/*
 * Sets up the runtime, canvas and scripted input shared by the interface tests, and offers short
 * ways to build elements and run frames. Input and screen size are in place before the canvas is
 * created, and the constructor runs one frame so that tests start from a scene that has ticked.
 * Rect and Element add to the tree without ticking, so a test calls Tick when it needs layouts or
 * input handled.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

/// <summary>A runtime with one screen-space canvas and scripted input, ticked at 60 frames a second.</summary>
internal sealed class UiScene
{
    public const float Dt = 1f / 60f;

    public UiScene(int width = 1080, int height = 1920)
    {
        Runtime = new Runtime(seed: 7);
        Input = new ScriptedInput();
        Input.SetScreen(width, height);
        Runtime.InputSource = Input;
        CanvasEntity = Runtime.CreateEntity("Canvas");
        Canvas = CanvasEntity.AddComponent<Canvas>();
        Tick();
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public Entity CanvasEntity { get; }
    public Canvas Canvas { get; }
    public UIEventSystem Events => UIEventSystem.Get(Runtime);

    /// <summary>A child rectangle centred on its anchor point with the given size.</summary>
    public RectTransform Rect(string name, Entity? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // A missing parent means the canvas itself, so the anchor is then a fraction of the whole
        // screen.
        var e = Runtime.CreateEntity(name, parent ?? CanvasEntity);
        var r = e.AddComponent<RectTransform>();
        r.SetAnchor(anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    public T Element<T>(string name, Vector2 position, Vector2 size, Entity? parent = null) where T : UIElement, new()
    {
        // Anchored at the parent's centre: on the default screen, position zero puts the element's
        // middle at (540, 960).
        var r = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        return r.Entity.AddComponent<T>();
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }
}
