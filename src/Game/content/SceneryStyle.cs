namespace Vaultline.Game.Content;

/// <summary>What stands around a theme's course: which landforms, side objects and clouds the scenery is built from.</summary>
public enum SceneryStyle
{
    Meadow,
    Beach,
    Ice,
    Desert,
    City,
    Night,
    Candy,
    Volcano,
}
