namespace Vaultline.Engine.Input;

/// <summary>Gamepad buttons the game knows, by position: South is A on an Xbox pad, cross on a PlayStation one.</summary>
public enum GamepadButton
{
    None = 0,
    South, East, West, North, Start, Select,
    Count,
}
