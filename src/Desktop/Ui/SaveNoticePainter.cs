using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// Tells the player when progress is not reaching the disk: on the start screen while the data folder cannot be
/// written, and once, for a few seconds, when a save fails during play. Each notice is also logged once when it
/// first shows. It never takes the pointer. Wrapped text is kept per width, so a steady notice allocates nothing.
/// </summary>
public sealed class SaveNoticePainter : IWindowOverlay
{
    private static readonly EngineColor Card = new(0.55f, 0.10f, 0.12f, 0.92f);
    private static readonly EngineColor Outline = new(0f, 0f, 0f, 0.55f);

    private readonly TextRun run = new();
    private string wrappedFor = "";
    private float wrappedWidth = -1f;
    private string wrapped = "";
    private bool folderLogged, failureLogged;
    private UIOperations? screens;
    private int screensLoad = -1;

    public bool TakePointer(Runtime runtime, in PointerSample pointer, int width, int height) => false;

    public void Draw(Runtime runtime, int width, int height)
    {
        var status = runtime.Services.Get<ProfileSaveStatus>();
        if (status == null) return;
        string? notice = status.FailedNoticeAt(runtime.Time.UnscaledTime);
        if (notice != null && !failureLogged)
        {
            failureLogged = true;
            runtime.Log.Info("notice on screen: " + notice);
        }
        if (notice == null && !status.FolderWritable && StartScreenOpen(runtime))
        {
            notice = ProfileSaveStatus.FolderNotice;
            if (!folderLogged)
            {
                folderLogged = true;
                runtime.Log.Info("notice on screen: " + notice);
            }
        }
        if (notice == null) return;

        UiFont.EnsureLoaded(runtime.Log);
        float k = AdLayout.Scale(width, height);
        if (k <= 0f) return;
        float margin = 36f * k, pad = 28f * k, size = 40f * k;
        float inner = width - 2f * (margin + pad);
        if (!ReferenceEquals(notice, wrappedFor) || MathF.Abs(inner - wrappedWidth) > 0.5f)
        {
            wrappedFor = notice;
            wrappedWidth = inner;
            wrapped = TextWrap.Wrap(notice, size, inner);
        }
        int lines = 1;
        foreach (char c in wrapped) if (c == '\n') lines++;
        float cardHeight = lines * size * 1.3f + 2f * pad;
        // Between the runners and the start prompt: clear of the title, the buttons and the advert panels.
        var card = new UiRect(margin, height * 0.575f - cardHeight * 0.5f, width - 2f * margin, cardHeight);
        UiPainter.FillRounded(card, 30f * k, Card);
        var text = new UiRect(card.X + pad, card.Y + pad, inner, card.Height - 2f * pad);
        UiPainter.DrawText(run, wrapped, text, TextAlignment.MiddleCenter, size, EngineColor.White, 2f * k, Outline);
    }

    private bool StartScreenOpen(Runtime runtime)
    {
        if (screensLoad != runtime.SceneLoadCount)
        {
            screensLoad = runtime.SceneLoadCount;
            screens = runtime.FindComponent<UIOperations>();
        }
        return screens != null && screens.IsAlive && screens.StartScreen != null && screens.StartScreen.ActiveInHierarchy;
    }
}
