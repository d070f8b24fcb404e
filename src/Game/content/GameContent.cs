using Vaultline.Engine.Core;

namespace Vaultline.Game.Content;

/// <summary>Registers the game's templates and scenes with a runtime.</summary>
public static class GameContent
{
    public static void Register(Runtime rt)
    {
        // The first scene must get build index 0.
        Online.PreLoadScene.Register(rt);
        RunnerTemplate.Register(rt);
        TrackObjects.Register(rt);
        LevelGenerator.RegisterAll(rt);
        rt.Scenes.Add(ObstacleCourse.SceneName, ObstacleCourse.Build);
        ShopScene.Register(rt);
        Online.MenuMultiScene.Register(rt);
        Online.MultiLevelScene.Register(rt);
    }
}
