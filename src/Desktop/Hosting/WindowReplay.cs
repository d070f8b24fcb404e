using System.Globalization;
using Raylib_cs;
using Vaultline.Engine.Core;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Replay;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// A race record played in the window (--replay): each window frame plays the next recorded frame (two at double
/// speed), Space or P (or its Pause button) pauses, R (Restart) starts it again, F (2x) switches double speed. Once the record has run out the game
/// goes on live from the finish, and the log says whether the race ended as it was recorded.
/// </summary>
public sealed class WindowReplay
{
    private readonly Runtime runtime;
    private readonly RaceReplay replay;
    private bool reported;

    public WindowReplay(Runtime runtime, RaceRecord record, string path)
    {
        this.runtime = runtime;
        replay = new RaceReplay(runtime, record);
        Path = path;
    }

    public string Path { get; }

    public RaceRecord Record => replay.Record;

    public bool Paused { get; private set; }

    public bool DoubleSpeed { get; private set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Done => replay.Done;

    public bool Begin()
    {
        reported = false;
        Paused = false;
        if (!replay.Begin()) return false;
        var r = replay.Record;
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"replay: {Path} (level {r.Level}, recorded place {r.Place} in {r.Time:0.00} s, {r.Frames.Count} frames)"));
        return true;
    }

    /// <summary>One window frame: reads the replay's keys and buttons, then plays, holds or (after the record) runs the game live.</summary>
    public void Frame(float liveDt)
    {
        var clicked = ClickedButton();
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P) || clicked == 0) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.F) || clicked == 2) DoubleSpeed = !DoubleSpeed;
        if (Raylib.IsKeyPressed(KeyboardKey.R) || clicked == 1)
        {
            if (!Begin()) runtime.Log.Error("replay: could not start the race again");
            // The window reads its keys and mouse when a frame is drawn: draw one, or the same press restarts again.
            runtime.Draw?.Invoke();
            return;
        }
        if (replay.Done)
        {
            Report();
            runtime.Tick(liveDt);
            return;
        }
        if (Paused)
        {
            // Nothing moves, but the window keeps drawing and reading its keys.
            runtime.Draw?.Invoke();
            return;
        }
        if (DoubleSpeed && replay.Record.Frames.Count - replay.Frame > 1)
        {
            var draw = runtime.Draw;
            runtime.Draw = null;
            try { replay.Step(); }
            finally { runtime.Draw = draw; }
        }
        replay.Step();
        if (replay.Done) Report();
    }

    private void Report()
    {
        if (reported) return;
        reported = true;
        var handle = runtime.FindWithTag(PlayerControl.PlayerTag)?.GetComponent<HandleClassement>();
        int place = handle?.finalPlace ?? 0;
        float time = handle?.time ?? 0f;
        var r = replay.Record;
        bool same = place == r.Place && BitConverter.SingleToInt32Bits(time) == BitConverter.SingleToInt32Bits(r.Time);
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"replay: the player finished {place} in {time:0.00} s; recorded {r.Place} in {r.Time:0.00} s ({(same ? "the same race" : "a different race")})"));
    }

    private static readonly string[] ButtonTexts = { "Pause", "Restart", "2x" };
    private const int ButtonWidth = 150, ButtonHeight = 56, ButtonGap = 16;

    // The game hears the recorded pointer while the record plays, so the real mouse is free for these buttons.
    private int? ClickedButton()
    {
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left)) return null;
        var m = Raylib.GetMousePosition();
        for (int i = 0; i < ButtonTexts.Length; i++)
        {
            if (Done && i != 1) continue;
            var (x, y) = ButtonAt(i, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (m.X >= x && m.X < x + ButtonWidth && m.Y >= y && m.Y < y + ButtonHeight) return i;
        }
        return null;
    }

    private static (int X, int Y) ButtonAt(int i, int width, int height)
    {
        int total = ButtonTexts.Length * ButtonWidth + (ButtonTexts.Length - 1) * ButtonGap;
        return ((width - total) / 2 + i * (ButtonWidth + ButtonGap), height - 150);
    }

    /// <summary>The replay's badge and its buttons, drawn over the game, low on the screen and clear of the timer and place.</summary>
    public void DrawBadge(int width, int height)
    {
        string text = Done ? "REPLAY ENDED" : Paused ? "REPLAY  PAUSED" : DoubleSpeed ? "REPLAY  2x" : "REPLAY";
        const int size = 28;
        int w = Raylib.MeasureText(text, size);
        int top = height - 200;
        Raylib.DrawRectangle((width - w) / 2 - 12, top, w + 24, size + 12, new Color(0, 0, 0, 150));
        Raylib.DrawText(text, (width - w) / 2, top + 6, size, Color.White);
        for (int i = 0; i < ButtonTexts.Length; i++)
        {
            // Once the record has run out only a restart means anything.
            if (Done && i != 1) continue;
            var (x, y) = ButtonAt(i, width, height);
            bool on = (i == 0 && Paused) || (i == 2 && DoubleSpeed);
            Raylib.DrawRectangleRounded(new Rectangle(x, y, ButtonWidth, ButtonHeight), 0.4f, 8, on ? new Color(255, 190, 40, 230) : new Color(20, 30, 60, 200));
            string label = i == 0 && Paused ? "Play" : ButtonTexts[i];
            int lw = Raylib.MeasureText(label, 24);
            Raylib.DrawText(label, x + (ButtonWidth - lw) / 2, y + (ButtonHeight - 24) / 2, 24, Color.White);
        }
    }
}
