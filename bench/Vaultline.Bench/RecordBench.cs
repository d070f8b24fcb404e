using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Game.Content;
using Vaultline.Game.Online;
using Vaultline.Game.Replay;

namespace Vaultline.Bench;

/// <summary>
/// How big a race record gets: a level raced through the game's start with a finger that never stops dragging
/// (the worst case for the record) and the frame times of a 60 Hz display with jitter, as the window's frame
/// clock turns them. Last line: "record: B bytes for T s (B/min bytes a minute)".
/// </summary>
public static class RecordBench
{
    public static int Run(string[] args)
    {
        var levels = new List<int>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--level" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int l) && l is >= 1 and <= LevelGenerator.LevelCount) levels.Add(l);
            else
            {
                Console.Error.WriteLine("record: the option is --level N (repeatable, 1 to 100)");
                return 2;
            }
        }
        if (levels.Count == 0) levels.AddRange(new[] { 1, 60 });
        long bytes = 0;
        double seconds = 0;
        foreach (int level in levels)
        {
            var (b, t) = Record(level);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: {b} bytes for a race of {t:0.0} s"));
            bytes += b;
            seconds += t;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"record: {bytes} bytes for {seconds:0.0} s ({bytes / seconds * 60:0} bytes a minute)"));
        return 0;
    }

    private static (long Bytes, double Seconds) Record(int level)
    {
        var folder = DataDirectory.CreateTemporary();
        try
        {
            var rt = new Runtime(7);
            GameContent.Register(rt);
            GameStartup.Install(rt, folder);
            var recorder = RaceRecorder.Install(rt, new RaceRecordStore(folder, rt.Log));
            var input = new ScriptedInput();
            rt.InputSource = input;
            rt.Services.Set(new FirstLevelChoice(level));
            rt.LoadSceneImmediately(PreLoadScene.SceneName);
            var clock = new FrameClock();
            var jitter = new Random(level);
            float x = 540f;
            for (int frame = 0; recorder.LastRecord == null && frame < 60 * 600; frame++)
            {
                if (frame == 90) input.Tap(540f, 900f);
                else if (frame == 120) input.Press(x, 1400f);
                else if (frame > 120)
                {
                    // Side to side and back every two seconds, a new pixel every frame.
                    x = 540f + 180f * MathF.Sin(frame * MathF.Tau / 120f);
                    input.Move(MathF.Round(x), 1400f);
                }
                rt.Tick(clock.Next(1.0 / 60.0 + (jitter.NextDouble() - 0.5) * 0.002));
            }
            var path = recorder.LastPath;
            if (path == null) throw new InvalidOperationException($"level {level}: the player never finished");
            return (new FileInfo(path).Length, recorder.LastRecord!.Time);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
