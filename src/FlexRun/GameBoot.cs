using System.Runtime.CompilerServices;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>Plugs the game into the executable: the game scene, and with --autoplay the built-in player.</summary>
static class GameBoot
{
    [ModuleInitializer]
    internal static void Install() => GameEntry.Boot = Boot;

    static void Boot(GameHost host, LaunchOptions o)
    {
        if (o.StartLevel is int start) PlayFrom(start);
        GameEntry.Failure = static () => global::Game.StartupProblem.Reason;
        if (o.Autoplay && o.Headless && o.Levels is int levels)
        {
            // stdout carries only the result lines; warnings and errors still reach stderr
            Log.MinimumConsoleLevel = LogLevel.Warning;
            AutoplaySession.Run(host, levels, Console.Out);
            GameEntry.QuitRequested = static () => true;
            return;
        }
        GameScene.Register(host);
        SettingsApplier.Attach(host);
        // a scripted or captured run keeps the window it was given; a person's window is where they left it
        if (!o.Autoplay && o.Screenshot == null && o.Width == null && o.Height == null) WindowTracker.Attach(host);
        GameEntry.QuitRequested = static () => Application.QuitRequested;
        if (o.Autoplay)
        {
            var player = new Autoplayer(host);
            // One JSON line per finished level; cash is the cash collected in that level.
            player.LevelFinished += r =>
            {
                Console.Out.WriteLine(r.ToJson());
                Console.Out.Flush();
            };
            // input for the next frame is fed at the end of this one
            host.EndOfFrame += player.BeforeFrame;
            if (o.Levels is int k) GameEntry.QuitRequested = () => Application.QuitRequested || player.Results.Count >= k;
        }
        host.Scenes.LoadImmediate(GameScene.LoadingName);
    }

    /// <summary>--level N: the run plays from level N with the level numbers in memory; the save file is neither read nor written.</summary>
    static void PlayFrom(int level)
    {
        SaveData.Instance = new SaveData { Level = level };
        SaveLoad.ProgressFrozen = true;
    }
}
